using System.Numerics;
using Plinwick.Engine;

namespace Plinwick.Engine.Tests.UI;

public sealed class UiTextFitTests
{
    // Every character 10 units wide at size 20.
    private static Vector2 Measure(string text, float size) => new(text.Length * size * 0.5f, size);

    [Theory]
    // Fits: as it is.
    [InlineData("Cut grass", 200f, 2, 0.5f, 20f, -1)]
    // Too wide for one line: broken at the space that balances the lines, full size.
    [InlineData("Put grass in the feed box", 150f, 2, 0.5f, 20f, 12)]
    // One line only: drawn smaller until it fits.
    [InlineData("Put grass in the feed box", 125f, 1, 0.2f, 10f, -1)]
    // Two lines still too wide: broken and shrunk.
    [InlineData("Put grass in the feed box", 48f, 2, 0.2f, 8f, 12)]
    // Shrinking stops at its floor.
    [InlineData("Put grass in the feed box", 20f, 2, 0.5f, 10f, 12)]
    // No space to break at: shrunk.
    [InlineData("Woolworks", 45f, 2, 0.1f, 10f, -1)]
    public void A_text_breaks_before_it_shrinks(string text, float width, int maxLines, float minScale, float size, int breakAt)
    {
        var fit = UiTextFit.Fit(text, 20f, width, maxLines, minScale, Measure);
        Assert.Equal(breakAt, fit.breakAt);
        Assert.Equal(size, fit.size, 3);
    }

    [Fact]
    public void The_lines_of_a_broken_text_leave_out_the_space()
    {
        var fit = UiTextFit.Fit("Put grass in the feed box", 20f, 150f, 2, 0.5f, Measure);
        Assert.Equal(("Put grass in", "the feed box"), UiTextFit.Lines("Put grass in the feed box", fit));
        Assert.Equal(("Cut grass", ""), UiTextFit.Lines("Cut grass", new TextFit(20f, TextFit.NoBreak)));
    }
}

public sealed class CanvasScaleTests
{
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    // Wide and low: scaled to the height, not grown with the width.
    [InlineData(1280, 720, 0.6f)]
    [InlineData(1920, 1080, 0.9f)]
    public void A_canvas_with_a_least_height_scales_to_the_shorter_side_of_a_wide_screen(int w, int h, float expected)
    {
        using var engine = new Engine();
        engine.scenes.CreateScene("Test");
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.minHeightUnits = 1200f;
        Assert.Equal(expected, canvas.ScaleFactor(new System.Numerics.Vector2(w, h)), 3);
    }
}
