using System.Numerics;

namespace Plinwick.Engine;

/// <summary>How a text is laid into its rectangle: the size it is drawn at and where it breaks onto a second line.</summary>
public readonly record struct TextFit(float size, int breakAt)
{
    /// <summary>No break: the text is one line.</summary>
    public const int NoBreak = -1;

    public bool twoLines => breakAt >= 0;
}

/// <summary>
/// Fits a text to a width: at its own size if it fits, else broken at the space that makes the longer
/// of two lines shortest (when two lines are allowed), and only then drawn smaller, never below
/// <c>minScale</c> of its size. Measuring allocates pieces of the text, so callers redo it only when the
/// text or the width changes.
/// </summary>
public static class UiTextFit
{
    public static TextFit Fit(string text, float size, float width, int maxLines, float minScale, Func<string, float, Vector2> measure)
    {
        if (text.Length == 0 || !(width > 0f) || !(size > 0f)) return new TextFit(size, TextFit.NoBreak);
        var single = measure(text, size).X;
        if (single <= width) return new TextFit(size, TextFit.NoBreak);

        var best = TextFit.NoBreak;
        var bestWidth = single;
        if (maxLines >= 2)
        {
            for (var i = text.IndexOf(' '); i >= 0; i = text.IndexOf(' ', i + 1))
            {
                var w = MathF.Max(measure(text[..i], size).X, measure(text[(i + 1)..], size).X);
                if (w < bestWidth)
                {
                    bestWidth = w;
                    best = i;
                }
            }
        }
        var scale = bestWidth <= width ? 1f : MathF.Max(minScale, width / bestWidth);
        return new TextFit(size * scale, best);
    }

    /// <summary>The first and second line of a fitted text (the second empty for one line).</summary>
    public static (string first, string second) Lines(string text, TextFit fit) =>
        fit.breakAt < 0 || fit.breakAt >= text.Length ? (text, string.Empty) : (text[..fit.breakAt], text[(fit.breakAt + 1)..]);
}
