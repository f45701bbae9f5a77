using Plinwick.Desktop.Rendering;
using Xunit;

namespace Plinwick.Desktop.Tests.Rendering;

public class QuadLayerTests
{
    private const int B = (int)QuadKind.Box, P = (int)QuadKind.Plain, T = (int)QuadKind.Text;

    private static QuadRun Run(QuadKind kind, float x0, float y0, float x1, float y1) => new() { kind = kind, x0 = x0, y0 = y0, x1 = x1, y1 = y1 };

    // Each case: runs as (kind, x0, y0, x1, y1) in the order given, and the draw places expected.
    public static TheoryData<string, (int, float, float, float, float)[], int[]> Cases => new()
    {
        // A panel, its text and an icon over the text: the icon must come after the text.
        { "stacked", new[] { (B, 0f, 0f, 100f, 40f), (T, 10f, 10f, 90f, 30f), (P, 50f, 5f, 70f, 35f) }, new[] { 0, 2, 4 } },
        // Two widgets apart: all panels in one draw, all texts in another.
        { "apart", new[] { (B, 0f, 0f, 100f, 40f), (T, 10f, 10f, 90f, 30f), (B, 200f, 0f, 300f, 40f), (T, 210f, 10f, 290f, 30f) }, new[] { 0, 2, 0, 2 } },
        // A panel over a text drawn before it (a popup over a counter) goes after the text.
        { "popup over text", new[] { (T, 0f, 0f, 50f, 20f), (B, 10f, 5f, 60f, 40f) }, new[] { 2, 3 } },
        // The same kind overlapping keeps one place; the given order holds inside it.
        { "same kind", new[] { (B, 0f, 0f, 50f, 50f), (B, 10f, 10f, 60f, 60f) }, new[] { 0, 0 } },
        // Boxes that only touch do not push each other.
        { "touching", new[] { (T, 0f, 0f, 50f, 20f), (B, 50f, 0f, 90f, 20f) }, new[] { 2, 0 } },
        // A later run waits for the latest overlapping run, not only the first.
        { "chain", new[] { (B, 0f, 0f, 100f, 100f), (T, 0f, 0f, 100f, 100f), (B, 0f, 0f, 100f, 100f), (T, 0f, 0f, 100f, 100f) }, new[] { 0, 2, 3, 5 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_overlapping_run_of_another_kind_is_drawn_after_what_it_covers(string name, (int, float, float, float, float)[] given, int[] expected)
    {
        var runs = new QuadRun[given.Length];
        for (var i = 0; i < given.Length; i++) runs[i] = Run((QuadKind)given[i].Item1, given[i].Item2, given[i].Item3, given[i].Item4, given[i].Item5);
        var last = QuadRun.Order(runs);
        Assert.True(expected.Length == runs.Length, name);
        for (var i = 0; i < runs.Length; i++) Assert.True(expected[i] == runs[i].order, $"{name}: run {i} at {runs[i].order}, expected {expected[i]}");
        Assert.Equal(expected.Max(), last);
        // Whatever the places, every overlapping pair of different kinds keeps its order.
        for (var a = 0; a < runs.Length; a++)
        for (var b = a + 1; b < runs.Length; b++)
        {
            var overlap = runs[a].x0 < runs[b].x1 && runs[b].x0 < runs[a].x1 && runs[a].y0 < runs[b].y1 && runs[b].y0 < runs[a].y1;
            if (overlap) Assert.True(runs[a].order <= runs[b].order, $"{name}: run {b} drawn before run {a}");
        }
    }
}
