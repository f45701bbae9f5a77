using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// The touch screen as the gesture logic reads it. A touch that begins over a UI element is hidden (reads as
/// <see cref="TouchInfo.None"/>) until the next touch begins, so pressing a button never also steers the farmer.
/// State is per thread, like the engine that runs on it.
/// </summary>
public static class MultiPlatformTouchUtils
{
    [ThreadStatic] private static ITouchScreen? _touchScreen;
    [ThreadStatic] private static Func<Vector2, bool>? _pointerOverUi;

    /// <summary>The last position read; z stays 0.</summary>
    [ThreadStatic] public static Vector3 TouchPosition;

    /// <summary>The position read before <see cref="TouchPosition"/>.</summary>
    [ThreadStatic] public static Vector3 PreviousPosition;

    /// <summary>The current touch began over a UI element.</summary>
    [ThreadStatic] public static bool isObjCovering;

    /// <summary>Where touches come from; a screen without touches until a host installs one.</summary>
    public static ITouchScreen touchScreen
    {
        get => _touchScreen ?? NoTouchScreen.Instance;
        set => _touchScreen = value;
    }

    /// <summary>
    /// Whether a screen point is over a UI element. Without one set, the current engine's UI answers
    /// (<see cref="UiModel.IsPointerOverUi"/> at the current <see cref="UiScreen.size"/>).
    /// </summary>
    public static Func<Vector2, bool>? pointerOverUi
    {
        get => _pointerOverUi;
        set => _pointerOverUi = value;
    }

    /// <summary>Forgets the installed screen, the UI test and the read state (a fresh thread's view).</summary>
    public static void Reset()
    {
        _touchScreen = null;
        _pointerOverUi = null;
        TouchPosition = PreviousPosition = Vector3.Zero;
        isObjCovering = false;
    }

    public static int touchCount => touchScreen.touchCount;

    /// <summary>Tells the screen's host that the game takes steering input again.</summary>
    public static void SteeringResumed() => touchScreen.SteeringResumed();

    /// <summary>Touch <paramref name="i"/> as the platform reports it.</summary>
    public static Touch GetTouch(int i) => touchScreen.GetTouch(i);

    /// <summary>The phase of touch <paramref name="i"/>, or <see cref="TouchInfo.None"/> when there is none or its touch began over the UI.</summary>
    public static TouchInfo GetTouchWithGUI(int i)
    {
        if (i < 0 || touchCount <= i) return TouchInfo.None;
        var touch = GetTouch(i);
        if (touch.phase == TouchPhase.Began) checkObjCovering(i);
        if (isObjCovering) return TouchInfo.None;
        return (TouchInfo)(int)touch.phase;
    }

    /// <summary>Touch <paramref name="i"/>'s position as (x, y, 0); the zero vector when there is no touch <paramref name="i"/>.</summary>
    public static Vector3 GetTouchPosition(int i)
    {
        if (i < 0 || touchCount <= i) return Vector3.Zero;
        var p = GetTouch(i).position;
        PreviousPosition = TouchPosition;
        TouchPosition = new Vector3(p.X, p.Y, 0f);
        return TouchPosition;
    }

    /// <summary>Asks the UI whether the given pointer is over an element and stores the answer in <see cref="isObjCovering"/>.</summary>
    public static void checkObjCovering(int fingerId)
    {
        if (fingerId < 0 || touchCount <= fingerId)
        {
            isObjCovering = false;
            return;
        }
        var touch = GetTouch(fingerId);
        // A made-up touch (keys) points at nothing on the screen.
        isObjCovering = touch.source == TouchSource.Direct && IsOverUi(touch.position);
    }

    private static bool IsOverUi(Vector2 point)
    {
        var test = _pointerOverUi;
        if (test != null) return test(point);
        var engine = Engine.CurrentOrNull;
        return engine != null && UiModel.IsPointerOverUi(engine, point, UiScreen.size);
    }
}
