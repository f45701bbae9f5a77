/*
 * Checks when the loading overlay blocks touches, by asking UiModel about the screen centre
 * before, during and after its fades on an engine stepped by hand.
 */
using System.Numerics;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Core;

public sealed class LoadingCanvasTests : IDisposable
{
    private static readonly Vector2 Screen = new(540, 960);
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_overlay_lets_touches_through_from_the_start_of_its_fade_out_and_takes_them_again_when_it_fades_in()
    {
        var scene = _engine.scenes.CreateScene("Test");
        _engine.scenes.SetActiveScene(scene);
        var overlay = GameObject.Instantiate(LoadingCanvas.CreateTemplate()).GetComponent<LoadingCanvas>()!;
        var group = overlay.GetComponent<CanvasGroup>()!;
        var centre = Screen / 2f;
        Assert.True(UiModel.IsPointerOverUi(_engine, centre, Screen));

        var fadeOut = overlay.FadeOut();
        // One frame is a sixtieth of a second, so the checks below show that the block lifts as
        // the fade begins, not when it ends.
        _engine.Step(1f / 60f);
        // Still nearly opaque, but no longer in the way.
        Assert.True(group.alpha > 0.9f, $"alpha {group.alpha}");
        Assert.False(UiModel.IsPointerOverUi(_engine, centre, Screen));
        _engine.RunUntil(() => fadeOut.IsCompleted, 120);
        Assert.False(overlay.gameObject.activeSelf);

        // The overlay is inactive at this point, so FadeIn has to bring it back within one frame
        // to catch the touch.
        var fadeIn = overlay.FadeIn();
        _engine.Step(1f / 60f);
        Assert.True(UiModel.IsPointerOverUi(_engine, centre, Screen));
        _engine.RunUntil(() => fadeIn.IsCompleted, 120);
        Assert.Equal(1f, group.alpha);
        Assert.True(UiModel.IsPointerOverUi(_engine, centre, Screen));
    }
}
