/*
 * Checks that the touch utility reports gestures through its own model, without the master
 * system's events. Each test sets the utility up first, then sets a touch and calls OnUpdate by
 * hand for one frame. The model can be replaced, so listeners belong to one model and not to the
 * utility.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;

namespace Korvane.Tests.Gestures;

public sealed class TouchUtilityTests : GameTestWorld
{
    private static CoreSettingsInstance Settings() => new(new List<IUtilityPresenter>(), null!, null!);

    [Fact]
    public void The_model_tells_its_own_fields_with_the_same_gestures()
    {
        var utility = new TouchUtility();
        var settings = Settings();
        // Setup has to finish without waiting, as this test does not await it.
        Assert.True(utility.SetupAsync(settings).IsCompletedSuccessfully);
        Assert.True(utility.isInitialized);

        var heard = new List<string>();
        utility.model.onOneTouchBegin += p => heard.Add($"begin {p.X}");
        utility.model.onOneTouchEnded += p => heard.Add($"end {p.X}");
        utility.model.onDoubleTouch += p => heard.Add($"double {p.X}");

        for (var i = 0; i < 2; i++)
        {
            Touch(TouchPhase.Began, 4, 4);
            utility.OnUpdate(Frame);
            Touch(TouchPhase.Ended, 4, 4);
            utility.OnUpdate(Frame);
        }
        // The second begin comes two frames after the first, inside the double-tap window, so the
        // double is told between that begin and its end.
        Assert.Equal(new[] { "begin 4", "end 4", "begin 4", "double 4", "end 4" }, heard);

        // Its own enable switch.
        utility.model.onEnableTouch!(false);
        Touch(TouchPhase.Began, 9, 9);
        utility.OnUpdate(Frame);
        // Still the five entries from the loop: the disabled begin added none.
        Assert.Equal(5, heard.Count);
    }

    [Fact]
    public async Task A_scene_change_gives_a_fresh_model_with_no_listeners()
    {
        var utility = new TouchUtility();
        var settings = Settings();
        await utility.SetupAsync(settings);
        var first = utility.model;
        var heard = 0;
        first.onOneTouchBegin += _ => heard++;

        settings.presenterEvents.onDisposedPresenter!();
        Assert.NotSame(first, utility.model);

        Touch(TouchPhase.Began, 1, 1);
        utility.OnUpdate(Frame);
        Assert.Equal(0, heard);
        // The update reached the new model, so the silent listener shows that it was left behind
        // with the old one, not that the touch was lost.
        Assert.Equal(new Vector3(1, 1, 0), utility.model.touchPos);
    }
}
