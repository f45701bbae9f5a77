/*
 * Feeds scripted mouse, key, stick and focus states through the desktop input and checks what the
 * touch events, the farmer and the UI make of them. The rig joins a fake window to a small farm; a
 * test changes the window, runs frames, and reads the list of heard events or the distance walked.
 * Window y runs down and screen y runs up on a screen of 540 by 960, so window y 500 is heard as
 * 460. Mouse, keys and stick share a single pointer, which is why many tests check who holds it
 * and when it is let go.
 */
using System.Numerics;
using Korvane;
using Korvane.ECS;
using Plinwick.Engine;

namespace Plinwick.Desktop.Tests.Input;

/// <summary>A window that the test drives: pointer in window pixels (top-left origin), button, keys and focus.</summary>
public sealed class FakeInputState : IDesktopInputState
{
    public Vector2 mousePosition { get; set; }
    public bool leftButtonDown { get; set; }
    public bool leftButtonPressed { get; set; }
    public bool leftButtonReleased { get; set; }
    public bool windowFocused { get; set; } = true;
    public bool cursorOverWindow { get; set; }
    /// <summary>Whole presses this frame; by default one when pressed.</summary>
    public int? presses { get; set; }
    /// <summary>
    /// Counts the calls of TakeFocus, so a test can tell one request from a repeated one.
    /// </summary>
    public int focusRequests { get; private set; }
    public bool windowMinimized { get; set; }
    public HashSet<DesktopKey> keys { get; } = new();
    public Vector2 gamepadLeftStick { get; set; }

    public bool IsKeyDown(DesktopKey key) => keys.Contains(key);

    /// <summary>
    /// An explicit count wins, even with leftButtonPressed false; without one, a press counts as a
    /// single click. This lets a test describe several clicks that fell between two frames.
    /// </summary>
    int IDesktopInputState.leftButtonPresses => presses ?? (leftButtonPressed ? 1 : 0);

    /// <summary>
    /// Focus is granted at once, so later frames see a focused window unless the test takes it away
    /// again.
    /// </summary>
    public void TakeFocus()
    {
        focusRequests++;
        windowFocused = true;
    }
}

/// <summary>The desktop feed driving the real touch and pad systems of a small farm with a farmer and a camera.</summary>
public sealed class DesktopInputTests : IDisposable
{
    private static readonly Vector2 Screen = InputRig.Screen;

    private readonly InputRig _rig = new();
    /// <summary>
    /// Events in the order they were raised, as a kind and a screen position; many tests compare
    /// the whole list, so order and repeats matter.
    /// </summary>
    private readonly List<string> _heard = new();

    public DesktopInputTests()
    {
        var e = _rig.master.gameEvent;
        e.onOneTouchBegin += p => _heard.Add($"begin {p.X},{p.Y}");
        e.onOneTouchMove += p => _heard.Add($"move {p.X},{p.Y}");
        e.onOneTouchEnded += p => _heard.Add($"end {p.X},{p.Y}");
        e.onOneTouchCanceled += p => _heard.Add($"cancel {p.X},{p.Y}");
        e.OnInputMoveStartCallback += p => _heard.Add($"pad {p.X},{p.Y}");
    }

    private Plinwick.Engine.Engine _engine => _rig.engine;
    private FakeInputState _window => _rig.window;
    private DesktopInput _input => _rig.input;
    private Entity _farmer => _rig.farmer;
    private InputMoveComponent _move => _rig.move;
    private Plinwick.Engine.Camera _camera => _rig.camera;

    public void Dispose() => _rig.Dispose();

    private void Frame(int count = 1) => _rig.Frame(count);

    private void Press(float x, float y) => _rig.Press(x, y);

    private void Release() => _rig.Release();

    private Vector3 Walked(Action steer, int frames = 60) => _rig.Walked(steer, frames);

    [Fact]
    public void Window_positions_become_bottom_left_screen_positions()
    {
        // 960 - 900 = 60, while x stays as it is.
        Press(100, 900);
        Assert.Equal(new Korvane.ECS.Touch(0, new Vector2(100, 60), TouchPhase.Began), _input.pointer);
        // The pad system listens before this test does.
        Assert.Equal(new[] { "pad 100,60", "begin 100,60" }, _heard);
    }

    [Fact]
    public void Dragging_right_walks_right_on_the_screen()
    {
        var screenBefore = _camera.WorldToScreenPoint(_farmer.transform.position);
        // The pad is centred where the press lands, so the later pointer position steers by its
        // offset from here: 60 pixels to the right.
        Press(200, 500);
        var walked = Walked(() => _window.mousePosition = new Vector2(260, 500));
        Assert.True(walked.X > 1f);
        Assert.Equal(0f, walked.Z, 4);
        var screenAfter = _camera.WorldToScreenPoint(_farmer.transform.position);
        Assert.True(screenAfter.X > screenBefore.X + 10);
        Assert.Equal(screenBefore.Y, screenAfter.Y, 1);
    }

    [Fact]
    public void Dragging_up_walks_away_from_the_camera()
    {
        Press(200, 500);
        // Up the window is a smaller window y.
        var walked = Walked(() => _window.mousePosition = new Vector2(200, 420));
        Assert.True(walked.Z > 1f);
        Assert.Equal(0f, walked.X, 4);
        // The camera's height is left out of the comparison, because the farmer walks on the
        // ground plane and only the horizontal direction away from the camera counts.
        var fromCamera = _farmer.transform.position - _camera.transform.position;
        Assert.True(Vector3.Dot(walked, new Vector3(fromCamera.X, 0, fromCamera.Z)) > 0);
    }

    [Fact]
    public void Holding_still_is_stationary_and_moving_is_moved()
    {
        Press(200, 500);
        Frame();
        Assert.Equal(TouchPhase.Stationary, _input.pointer!.Value.phase);
        // A single pixel is enough to turn the phase from Stationary to Moved.
        _window.mousePosition = new Vector2(201, 500);
        Frame();
        Assert.Equal(TouchPhase.Moved, _input.pointer!.Value.phase);
        Assert.Equal(new Vector2(201, 460), _input.pointer!.Value.position);
    }

    [Fact]
    public void Releasing_ends_the_touch_and_the_farmer_stops()
    {
        Press(200, 500);
        Walked(() => _window.mousePosition = new Vector2(300, 500), 30);
        Release();
        Assert.Contains("end 300,460", _heard);
        // The ended touch is reported for one frame; in the next one there is no pointer at all.
        Frame();
        Assert.Null(_input.pointer);
        Frame(60);
        Assert.Equal(0f, _move.currentSpeed);
    }

    [Fact]
    public void A_release_outside_the_window_still_ends_the_touch()
    {
        Press(200, 500);
        // The position is not clamped to the window: y becomes 960 + 40 = 1000 and x stays 700,
        // beyond the right edge.
        _window.mousePosition = new Vector2(700, -40);
        Frame(10);
        _window.leftButtonDown = false;
        _window.leftButtonReleased = true;
        Frame();
        Assert.Equal("end 700,1000", _heard[^1]);
        // Nothing steers any more, so what is measured is the run-out, which must stay below one
        // unit.
        var stopped = Walked(() => { }, 120);
        Frame(60);
        Assert.Equal(0f, _move.currentSpeed);
        Assert.True(stopped.Length() < 1f);
    }

    /// <summary>
    /// Both ways of losing the window must give a cancel and not an end, at the last known
    /// position. The direction has to be cleared as well, or the farmer would walk on with nobody
    /// steering.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_focus_or_the_window_cancels_the_touch_and_the_farmer_stops(bool minimised)
    {
        Press(200, 500);
        Walked(() => _window.mousePosition = new Vector2(300, 500), 30);
        if (minimised) _window.windowMinimized = true;
        else _window.windowFocused = false;
        Frame();
        Assert.Equal("cancel 300,460", _heard[^1]);
        Frame(60);
        Assert.Equal(0f, _move.currentSpeed);
        Assert.Equal(Vector3.Zero, _move.direction);

        // Back in the window with the button still held: nothing starts until a new press.
        _window.windowFocused = true;
        _window.windowMinimized = false;
        // The button has been down all along, so a feed that looked only at its state would begin
        // a touch here.
        var count = _heard.Count;
        Frame(10);
        Assert.Equal(count, _heard.Count);
        Release();
        Press(100, 100);
        Assert.Equal("begin 100,860", _heard[^1]);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_begins_and_ends()
    {
        // The button is never seen held: press and release arrive in the same frame. A touch has
        // one phase per frame, so the end has to wait for the second frame.
        _window.mousePosition = new Vector2(50, 50);
        _window.leftButtonPressed = true;
        _window.leftButtonReleased = true;
        Frame();
        Frame();
        Assert.Equal(new[] { "pad 50,910", "begin 50,910", "end 50,910" }, _heard);
    }

    [Fact]
    public void A_press_over_the_ui_steers_nothing_until_the_next_press_off_it()
    {
        // Treats the bottom 100 pixels of the screen as UI. The press at window y 900 is screen y
        // 60 and belongs to it; the drag then leaves the strip, but the press keeps its owner
        // until the release.
        MultiPlatformTouchUtils.pointerOverUi = p => p.Y < 100;
        Press(200, 900);
        var walked = Walked(() => _window.mousePosition = new Vector2(400, 500));
        Release();
        Assert.Empty(_heard);
        Assert.Equal(Vector3.Zero, walked);

        Press(200, 500);
        Assert.Equal(new[] { "pad 200,460", "begin 200,460" }, _heard);
    }

    [Theory]
    [InlineData(DesktopKey.D, 1f, 0f)]
    [InlineData(DesktopKey.Right, 1f, 0f)]
    [InlineData(DesktopKey.A, -1f, 0f)]
    [InlineData(DesktopKey.W, 0f, 1f)]
    [InlineData(DesktopKey.Up, 0f, 1f)]
    [InlineData(DesktopKey.S, 0f, -1f)]
    [InlineData(DesktopKey.Down, 0f, -1f)]
    public void Keys_steer_like_a_thumb_on_the_pad(DesktopKey key, float x, float z)
    {
        var walked = Walked(() => _window.keys.Add(key), 90);
        // Rounding to three decimals first keeps tiny drift on the other axis from counting as a
        // direction.
        Assert.Equal(x, MathF.Sign(MathF.Round(walked.X, 3)));
        Assert.Equal(z, MathF.Sign(MathF.Round(walked.Z, 3)));
        // The pad shows at its centre, as for a finger.
        Assert.Equal("pad 270,288", _heard[0]);

        // Letting go of the keys ends their touch like a lifted finger, so the farmer slows down
        // by the same path.
        _window.keys.Clear();
        Frame();
        Assert.StartsWith("end ", _heard[^1], StringComparison.Ordinal);
        Frame(60);
        Assert.Equal(0f, _move.currentSpeed);
    }

    [Fact]
    public void Two_keys_walk_the_diagonal_and_opposite_keys_stand()
    {
        var walked = Walked(() =>
        {
            _window.keys.Add(DesktopKey.W);
            _window.keys.Add(DesktopKey.Left);
        }, 90);
        Assert.True(walked.X < -0.5f);
        // Equal amounts on both axes, to three decimals: neither key outweighs the other.
        Assert.Equal(-walked.X, walked.Z, 3);

        // W and Left are still held, so all four directions are down and cancel out in pairs.
        _window.keys.Add(DesktopKey.S);
        _window.keys.Add(DesktopKey.Right);
        Frame(60);
        Assert.Equal(0f, _move.currentSpeed);
    }

    [Fact]
    public void Keys_made_touches_are_not_taken_by_the_ui()
    {
        // Claims that every point is UI, which would swallow any mouse press; the key's touch must
        // get through regardless.
        MultiPlatformTouchUtils.pointerOverUi = _ => true;
        var walked = Walked(() => _window.keys.Add(DesktopKey.D));
        Assert.True(walked.X > 1f);
    }

    [Fact]
    public void The_pointer_belongs_to_whoever_took_it_first()
    {
        _window.keys.Add(DesktopKey.D);
        Frame(2);
        // The key already holds the pointer, so this press starts no second touch and doesn't bend
        // the direction.
        Press(10, 10);
        Frame(30);
        Assert.Equal(1, _heard.Count(h => h.StartsWith("begin", StringComparison.Ordinal)));
        Assert.True(_move.direction.X > 0);

        _window.keys.Clear();
        Frame();
        // The button is still down from before: it takes over only with a new press.
        Frame(5);
        Assert.Null(_input.pointer);
    }

    /// <summary>A button of 100x100 pixels whose bottom-left corner is at (x, y) of the screen.</summary>
    private UiButton ScreenButton(float x, float y, List<string> clicks)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // With the reference resolution equal to the screen, one canvas unit is one pixel, so the
        // rectangle can be given in screen pixels.
        canvas.referenceResolution = Screen;
        var go = new GameObject("Button");
        go.transform.SetParent(canvas.transform, false);
        var rect = go.AddComponent<UiRect>();
        // Anchors and pivot in the bottom-left corner make the anchored position the button's own
        // bottom-left corner.
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x, y);
        rect.sizeDelta = new Vector2(100, 100);
        go.AddComponent<UiImage>();
        var button = go.AddComponent<UiButton>();
        button.onClick = () => clicks.Add("click");
        // Connects the real UI pointer to the feed and gives it the same screen size. The static
        // hook is cleared so that the button itself, not a test's function, decides what is over
        // the UI.
        _input.ui = _engine.uiPointer;
        _engine.uiPointer.screenOverride = Screen;
        MultiPlatformTouchUtils.pointerOverUi = null;
        return button;
    }

    [Fact]
    public void A_mouse_click_on_a_button_clicks_it_and_starts_no_pad_touch()
    {
        var clicks = new List<string>();
        ScreenButton(50, 800, clicks);
        // Window y 110 is screen y 850: on the button.
        Press(100, 110);
        // The button covers x 50 to 150, so 180 is off it. Sliding off before the release gives up
        // the click, yet the press still belongs to the UI and must not start steering.
        _window.mousePosition = new Vector2(180, 160);
        Frame(10);
        Release();
        Assert.Empty(clicks);
        Assert.DoesNotContain(_heard, h => h.StartsWith("pad", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, _move.Direction);

        Press(100, 110);
        Release();
        Assert.Equal(new[] { "click" }, clicks);
        Assert.DoesNotContain(_heard, h => h.StartsWith("pad", StringComparison.Ordinal));

        // Off the button the same press steers.
        Press(300, 500);
        Assert.Contains(_heard, h => h.StartsWith("pad", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_click_within_one_frame_clicks_the_button(int clicks)
    {
        var heard = new List<string>();
        ScreenButton(50, 800, heard);
        _window.mousePosition = new Vector2(100, 110);
        // Press and release all came between two frames: the button is up again when the frame looks.
        _window.presses = clicks;
        _window.leftButtonReleased = true;
        // Three frames for each click leave room for its press and its release to be played out
        // one after the other.
        Frame(3 * clicks);
        Assert.Equal(clicks, heard.Count);
        Assert.DoesNotContain(_heard, h => h.StartsWith("pad", StringComparison.Ordinal));
        // The last release must let go of the button too, or the UI would keep hold of the
        // pointer.
        Assert.False(_engine.uiPointer.isCaptured);
    }

    [Fact]
    public void Two_quick_clicks_on_the_ground_are_two_short_touches()
    {
        _window.mousePosition = new Vector2(200, 500);
        _window.presses = 2;
        _window.leftButtonReleased = true;
        // Each click needs a frame to begin and another to end, so two clicks take several frames,
        // and the pad starts afresh for the second.
        Frame(6);
        Assert.Equal(new[] { "pad 200,460", "begin 200,460", "end 200,460", "pad 200,460", "begin 200,460", "end 200,460" }, _heard);
        Assert.Null(_input.pointer);
    }

    [Fact]
    public void Without_the_keyboard_focus_a_press_over_the_window_works_at_once_and_takes_the_focus()
    {
        var heard = new List<string>();
        ScreenButton(50, 800, heard);
        _window.windowFocused = false;
        _window.cursorOverWindow = true;
        // Hovering without focus must ask for nothing; the single request counted below comes from
        // the press.
        Frame(5);
        Press(100, 110);
        Release();
        Assert.Equal(new[] { "click" }, heard);
        // The first press gained the focus, so its release and the frames after it ask no more.
        Assert.Equal(1, _window.focusRequests);

        // The pad too, even if the focus never comes.
        _window.windowFocused = false;
        Press(300, 500);
        Assert.Contains(_heard, h => h.StartsWith("pad 300,460", StringComparison.Ordinal));
        var walked = Walked(() => _window.mousePosition = new Vector2(360, 500), 30);
        Assert.True(walked.X > 0.5f);
    }

    [Fact]
    public void Keys_and_the_stick_never_press_the_ui_even_when_their_thumb_lands_on_a_button()
    {
        var clicks = new List<string>();
        // Over the key pad's centre (0.5, 0.3 of the screen).
        ScreenButton(220, 238, clicks);
        _window.keys.Add(DesktopKey.D);
        Frame(20);
        _window.keys.Clear();
        Frame(2);
        // The stick makes its own touch at the pad, so it is tried separately after the keys have
        // let go.
        _window.gamepadLeftStick = new Vector2(0.9f, 0f);
        Frame(20);
        _window.gamepadLeftStick = Vector2.Zero;
        Frame(2);
        Assert.Empty(clicks);
        Assert.False(_engine.uiPointer.isCaptured);
    }

    /// <summary>
    /// Only the sign of each axis is compared, since the tilt may affect the speed. The last row
    /// checks that a half tilt on both axes walks the diagonal.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, 1f, 0f)]
    [InlineData(0f, 0.6f, 0f, 1f)]
    [InlineData(-0.5f, -0.5f, -1f, -1f)]
    public void The_left_stick_walks_the_farmer_its_way_and_a_resting_thumb_walks_nowhere(float x, float y, float wantX, float wantZ)
    {
        var walked = Walked(() => _window.gamepadLeftStick = new Vector2(x, y));
        Assert.Equal(MathF.Sign(wantX), MathF.Sign(MathF.Round(walked.X, 3)));
        Assert.Equal(MathF.Sign(wantZ), MathF.Sign(MathF.Round(walked.Z, 3)));
        Assert.True(walked.Length() > 1f);

        // A tilt of about 0.14 counts as rest. The 120 frames let the farmer run out, after which
        // the position must not change at all.
        _window.gamepadLeftStick = new Vector2(0.1f, 0.1f);
        Frame(120);
        var rest = _farmer.transform.position;
        Frame(30);
        Assert.Equal(rest, _farmer.transform.position);
    }

    /// <summary>
    /// Covers a rectangle with a negative x, which is valid, and then a width too small, a missing
    /// number, text that is no number, an empty string and a width too large.
    /// </summary>
    [Theory]
    [InlineData("10,20,540,960", true)]
    [InlineData("-1200,0,800,600", true)]
    [InlineData("10,20,100,960", false)]
    [InlineData("10,20,540", false)]
    [InlineData("a,b,c,d", false)]
    [InlineData("", false)]
    [InlineData("10,20,99999,960", false)]
    public void A_stored_window_rectangle_is_used_only_when_it_can_be_a_window(string text, bool usable)
    {
        var r = WindowPlacement.Parse(text);
        Assert.Equal(usable, r != null);
        // What was accepted must be written back as the same text, so storing and reading a
        // rectangle doesn't alter it.
        if (r is { } rect) Assert.Equal(text, WindowPlacement.Format(rect));
    }
}
