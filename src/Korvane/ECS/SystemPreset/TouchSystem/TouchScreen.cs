using System.Numerics;

namespace Korvane.ECS;

/// <summary>The phase of a touch as the platform reports it.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>Where a touch comes from.</summary>
public enum TouchSource
{
    /// <summary>A finger or a pointer at a real screen point: UI elements there take it.</summary>
    Direct,

    /// <summary>Made up by a substitute (keys steering the pad): it points at no screen element.</summary>
    Virtual,
}

/// <summary>One touch on the screen this frame. Positions are pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, TouchSource source = TouchSource.Direct);

/// <summary>A touch screen read once per frame: the touches present this frame, the first one first.</summary>
public interface ITouchScreen
{
    int touchCount { get; }

    Touch GetTouch(int index);

    /// <summary>The game takes steering input again after holding it (a scripted camera move). A real screen has nothing to do.</summary>
    void SteeringResumed() { }
}

/// <summary>A touch screen whose touches a host writes before each frame (the desktop's pointer and keys, tests).</summary>
public sealed class TouchScreen : ITouchScreen
{
    private readonly List<Touch> _touches = new();

    public int touchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The touches of this frame, replacing those of the last one.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    public void SetTouch(Touch touch)
    {
        _touches.Clear();
        _touches.Add(touch);
    }

    public void Clear() => _touches.Clear();

    /// <summary>Heard by the host: the game takes steering input again (see <see cref="ITouchScreen.SteeringResumed"/>).</summary>
    public event Action? steeringResumed;

    public void SteeringResumed() => steeringResumed?.Invoke();
}

/// <summary>A screen nobody touches.</summary>
internal sealed class NoTouchScreen : ITouchScreen
{
    public static readonly NoTouchScreen Instance = new();

    public int touchCount => 0;

    public Touch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "There is no touch on the screen.");
}
