/*
 * Feeds the touch system scripted touches frame by frame and checks the gestures it reports:
 * single touches, double taps, long presses, pinches and touches taken by the UI. The constructor
 * subscribes to the touch events and writes each one as text into a shared list, so tests can
 * compare both the kinds and their order. A touch set on the screen stays there until it is
 * replaced or removed, and nothing is reported until a Step runs the system. Times are counted in
 * frames of 1/60 s.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Gestures;

public sealed class TouchSystemTests : GameTestWorld
{
    private readonly TouchSystem _touch = new();
    private readonly List<string> _heard = new();

    public TouchSystemTests()
    {
        Build(_touch);
        events.onOneTouchBegin += p => _heard.Add($"begin {p.X},{p.Y}");
        events.onOneTouchMove += p => _heard.Add($"move {p.X},{p.Y}");
        events.onOneTouchStayed += p => _heard.Add($"stay {p.X},{p.Y}");
        events.onOneTouchEnded += p => _heard.Add($"end {p.X},{p.Y}");
        events.onOneTouchCanceled += p => _heard.Add($"cancel {p.X},{p.Y}");
        events.onDoubleTouch += p => _heard.Add($"double {p.X},{p.Y}");
        events.onLongTouchBegin += p => _heard.Add($"long {p.X},{p.Y}");
    }

    /// <summary>
    /// The space after the kind keeps it from matching a longer word with the same beginning.
    /// </summary>
    private int Count(string kind) => _heard.Count(h => h.StartsWith(kind + " ", StringComparison.Ordinal));

    /// <summary>A tap: one frame down, one frame up, then nothing.</summary>
    private void Tap(float x, float y)
    {
        Touch(TouchPhase.Began, x, y);
        Step();
        Touch(TouchPhase.Ended, x, y);
        Step();
        NoTouch();
    }

    [Fact]
    public void Each_phase_is_told_once_with_the_touch_position()
    {
        Touch(TouchPhase.Began, 10, 20);
        Step();
        Touch(TouchPhase.Moved, 15, 20);
        Step();
        Touch(TouchPhase.Stationary, 15, 20);
        Step();
        Touch(TouchPhase.Ended, 15, 20);
        Step();
        NoTouch();
        // Thirty idle frames are 0.5 s, long enough for the double-tap window to close; otherwise
        // the next begin would also report a double.
        Step(30);
        Touch(TouchPhase.Began, 1, 2);
        Step();
        Touch(TouchPhase.Canceled, 1, 2);
        Step();

        Assert.Equal(new[] { "begin 10,20", "move 15,20", "stay 15,20", "end 15,20", "begin 1,2", "cancel 1,2" }, _heard);
    }

    [Fact]
    public void Delta_is_the_movement_since_the_last_touched_frame_and_only_for_moves()
    {
        Touch(TouchPhase.Began, 10, 20);
        Step();
        Touch(TouchPhase.Moved, 14, 23);
        Step();
        // Measured from the begin position: 14 - 10 = 4 and 23 - 20 = 3.
        Assert.Equal(new Vector3(4, 3, 0), _touch.deltaPos);
        Touch(TouchPhase.Stationary, 14, 23);
        Step();
        Assert.Equal(Vector3.Zero, _touch.deltaPos);
    }

    [Theory]
    [InlineData(0.25f, 1)]
    [InlineData(0.35f, 0)]
    public void Two_taps_make_a_double_tap_only_within_the_window(float apart, int doubles)
    {
        // This tap already uses two frames, which is why two are taken off the wait below: 0.25 s
        // is 15 frames, so 13 idle ones follow, and 0.35 s is 21, so 19 follow.
        Tap(5, 5);
        // The second tap begins `apart` seconds after the first.
        Step((int)MathF.Round(apart * 60f) - 2);
        Tap(6, 6);

        Assert.Equal(doubles, Count("double"));
        // The second tap is still told as an ordinary begin, whether or not it also makes a
        // double.
        Assert.Equal(2, Count("begin"));
    }

    [Fact]
    public void A_third_quick_tap_starts_a_new_first_tap()
    {
        Tap(5, 5);
        Tap(5, 5);
        Tap(5, 5);
        Assert.Equal(1, Count("double"));
        // The double used up the first two taps, so the third opens a new window and the fourth
        // pairs with it.
        Assert.True(_touch.isDoubleTapCheck);
        Tap(5, 5);
        Assert.Equal(2, Count("double"));
    }

    [Fact]
    public void Holding_still_fires_one_long_press()
    {
        Touch(TouchPhase.Began, 50, 50);
        Step();
        Touch(TouchPhase.Stationary, 50, 50);
        // 0.78 s is passed in the 47th still frame.
        Step(46);
        // 46 frames add up to about 0.767 s, just short of the limit; the next one brings it to
        // about 0.783 s.
        Assert.Equal(0, Count("long"));
        Step(1);
        Assert.Equal(1, Count("long"));
        // Once per touch, however long it is held.
        Step(120);
        Assert.Equal(1, Count("long"));
        Assert.False(_touch.isLongTouchCheck);
    }

    [Theory]
    [InlineData(2.0f, true)] // small moves count as holding still
    [InlineData(3.5f, false)] // one bigger move ends the long press for the rest of the touch
    public void Moves_while_holding(float step, bool fires)
    {
        Touch(TouchPhase.Began, 0, 0);
        Step();
        Touch(TouchPhase.Moved, step, 0);
        Step();
        Touch(TouchPhase.Stationary, step, 0);
        // 60 frames are a full second, well past the long-press time, so only the size of the
        // earlier move decides the outcome.
        Step(60);
        Assert.Equal(fires ? 1 : 0, Count("long"));
    }

    [Fact]
    public void A_move_of_exactly_the_permitted_delta_neither_cancels_nor_counts()
    {
        Touch(TouchPhase.Began, 0, 0);
        Step();
        // 0.9 s of 3-pixel moves: it would have fired by now had they counted.
        for (var i = 1; i <= 54; i++)
        {
            // Each position is exactly 3 pixels from the last one, which is the border between
            // holding still and moving.
            Touch(TouchPhase.Moved, 3 * i, 0);
            Step();
        }
        Assert.Equal(0, Count("long"));
        // The press is still being watched, but no time has been added: the border case pauses the
        // timer without ending the check.
        Assert.True(_touch.isLongTouchCheck);
        Assert.Equal(0f, _touch.longTouchCheckSec);

        // 162 is where the loop left the finger (3 * 54). The timer starts from 0 here, and 48
        // frames give 0.8 s, enough to fire.
        Touch(TouchPhase.Stationary, 162, 0);
        Step(48);
        Assert.Equal(1, Count("long"));
    }

    [Fact]
    public void Lifting_before_the_time_gives_no_long_press()
    {
        Touch(TouchPhase.Began, 0, 0);
        Step();
        Touch(TouchPhase.Stationary, 0, 0);
        // 30 frames are 0.5 s, too short for a long press.
        Step(30);
        Touch(TouchPhase.Ended, 0, 0);
        Step();
        NoTouch();
        // If the timer were still running after the lift, these 60 frames would take it past the
        // limit.
        Step(60);
        Assert.Equal(0, Count("long"));
    }

    [Fact]
    public void A_touch_that_begins_on_the_ui_is_ignored_until_the_next_touch_begins_off_it()
    {
        // A button in the lower-left corner.
        MultiPlatformTouchUtils.pointerOverUi = p => p.X < 100 && p.Y < 100;

        Touch(TouchPhase.Began, 50, 50);
        Step();
        // The finger is now off the button, yet the touch stays ignored, because where it began
        // decides for its whole life.
        Touch(TouchPhase.Moved, 300, 300);
        Step();
        Touch(TouchPhase.Stationary, 300, 300);
        Step(60);
        Touch(TouchPhase.Ended, 300, 300);
        Step();
        NoTouch();
        Step();
        // A second touch on the button is dropped as well, so the earlier lift did not open the
        // way for it.
        Touch(TouchPhase.Began, 50, 50);
        Step();
        Touch(TouchPhase.Ended, 50, 50);
        Step();
        Assert.Empty(_heard);

        Touch(TouchPhase.Began, 200, 200);
        Step();
        Touch(TouchPhase.Moved, 210, 200);
        Step();
        Assert.Equal(new[] { "begin 200,200", "move 210,200" }, _heard);
    }

    [Fact]
    public void The_engine_ui_decides_by_default()
    {
        // With no hook set, the question goes to the engine's own UI, so the test has to build a
        // real canvas and image.
        MultiPlatformTouchUtils.pointerOverUi = null;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().scaleMode = CanvasScaleMode.ConstantPhysicalSize;
        var button = new GameObject("Button");
        button.transform.SetParent(canvas.transform, false);
        var rect = button.AddComponent<UiRect>();
        // Anchors and pivot at zero put the button in the canvas's lower-left corner, growing up
        // and right, so it covers (50, 50) but not (300, 300).
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = new Vector2(100, 100);
        button.AddComponent<UiImage>();

        Touch(TouchPhase.Began, 50, 50);
        Step();
        Assert.Empty(_heard);
        Assert.True(MultiPlatformTouchUtils.isObjCovering);

        Touch(TouchPhase.Ended, 50, 50);
        Step();
        Touch(TouchPhase.Began, 300, 300);
        Step();
        Assert.Equal(new[] { "begin 300,300" }, _heard);
    }

    [Fact]
    public void A_made_up_touch_is_never_taken_by_the_ui()
    {
        // The hook claims the whole screen, so the begin can get through only because its source
        // is Virtual.
        MultiPlatformTouchUtils.pointerOverUi = _ => true;
        Touch(TouchPhase.Began, 50, 50, TouchSource.Virtual);
        Step();
        Assert.Equal(new[] { "begin 50,50" }, _heard);
    }

    [Fact]
    public void A_second_finger_gives_no_pinch_in_its_first_frame_then_the_spread()
    {
        touchScreen.SetTouches(new[] { new Korvane.ECS.Touch(0, new Vector2(100, 100), TouchPhase.Began) });
        Step();
        touchScreen.SetTouches(new[]
        {
            new Korvane.ECS.Touch(0, new Vector2(100, 100), TouchPhase.Stationary),
            new Korvane.ECS.Touch(1, new Vector2(200, 100), TouchPhase.Began),
        });
        Step();
        // This is the first frame with two fingers, so there is no earlier distance to compare
        // their 100 pixels with.
        Assert.Equal(0f, _touch.PinchDelta);

        touchScreen.SetTouches(new[]
        {
            new Korvane.ECS.Touch(0, new Vector2(90, 100), TouchPhase.Moved),
            new Korvane.ECS.Touch(1, new Vector2(230, 100), TouchPhase.Moved),
        });
        Step();
        // The fingers are now 230 - 90 = 140 apart, against 100 in the frame before, which gives
        // 40.
        Assert.Equal(40f, _touch.PinchDelta, 3);

        // A frame without a pinch resets it.
        touchScreen.SetTouches(new[] { new Korvane.ECS.Touch(0, new Vector2(90, 100), TouchPhase.Stationary) });
        Step();
        Assert.Equal(0f, _touch.PinchDelta);
    }

    [Fact]
    public void While_disabled_nothing_is_told_and_the_double_tap_timer_stands_still()
    {
        Tap(5, 5);
        // One tap leaves the double-tap check waiting; its timer value is kept to show that it
        // does not advance.
        var timer = _touch.doubleTapCheckSec;
        events.onEnableTounch!(false);
        Touch(TouchPhase.Began, 5, 5);
        // These 30 frames would outlast the double-tap window if the timer still ran.
        Step(30);
        Assert.Equal(1, Count("begin"));
        Assert.True(_touch.isDoubleTapCheck);
        Assert.Equal(timer, _touch.doubleTapCheckSec);

        events.onEnableTounch!(true);
        Touch(TouchPhase.Ended, 5, 5);
        Step();
        // The first end came from the tap. The second is told although its begin fell in the
        // disabled span and was not.
        Assert.Equal(2, Count("end"));
    }

    [Fact]
    public void Positions_of_a_missing_touch_are_zero_and_its_phase_is_none()
    {
        Assert.Equal(TouchInfo.None, MultiPlatformTouchUtils.GetTouchWithGUI(0));
        Assert.Equal(Vector3.Zero, MultiPlatformTouchUtils.GetTouchPosition(0));
        Touch(TouchPhase.Moved, 7, 8);
        // No Step comes before this: the lookups read the touch screen directly and not what the
        // system last saw.
        Assert.Equal(TouchInfo.Moved, MultiPlatformTouchUtils.GetTouchWithGUI(0));
        Assert.Equal(TouchInfo.None, MultiPlatformTouchUtils.GetTouchWithGUI(1));
        Assert.Equal(new Vector3(7, 8, 0), MultiPlatformTouchUtils.GetTouchPosition(0));
        Assert.Equal(Vector3.Zero, MultiPlatformTouchUtils.GetTouchPosition(1));
    }
}
