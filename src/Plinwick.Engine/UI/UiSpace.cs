using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// One UI element's place on the screen: its rectangle in its own canvas units and the map from those
/// units to screen pixels (offset + local × scale). A child resolves its rectangle inside its parent's,
/// then its transform's scale acts about its pivot and carries on to everything under it.
/// </summary>
public readonly struct UiSpace
{
    /// <summary>The element's rectangle in local units (before its own scale).</summary>
    public readonly ScreenRect localRect;

    /// <summary>Screen pixels of local (0, 0).</summary>
    public readonly Vector2 offset;

    /// <summary>Screen pixels per local unit, per axis.</summary>
    public readonly Vector2 scale;

    public UiSpace(ScreenRect localRect, Vector2 offset, Vector2 scale)
    {
        this.localRect = localRect;
        this.offset = offset;
        this.scale = scale;
    }

    /// <summary>A canvas covering the whole screen: its units follow its scale mode.</summary>
    public static UiSpace ForCanvas(Canvas canvas, Vector2 screen)
    {
        var s = canvas.ScaleFactor(screen);
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        return new UiSpace(new ScreenRect(0, 0, screen.X / s, screen.Y / s), Vector2.Zero, new Vector2(s, s));
    }

    /// <summary>The space of <paramref name="child"/>, a direct child of this element.</summary>
    public UiSpace Child(Transform child)
    {
        var rect = child.gameObject.GetComponent<UiRect>();
        var r = rect == null ? localRect : rect.Resolve(localRect, 1f);
        var ls3 = child.localScale;
        var ls = new Vector2(ls3.X, ls3.Y);
        if (ls == Vector2.One) return new UiSpace(r, offset, scale);
        var pivot = rect?.pivot ?? new Vector2(0.5f, 0.5f);
        var p = new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y);
        // Scaling about the pivot: the pivot stays put, everything else moves towards or away from it.
        return new UiSpace(r, offset + scale * p * (Vector2.One - ls), scale * ls);
    }

    /// <summary>A local point in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => offset + local * scale;

    /// <summary>A screen point in local units (a zero scale maps everything onto the offset).</summary>
    public Vector2 ToLocal(Vector2 screen) => new(
        scale.X == 0f ? 0f : (screen.X - offset.X) / scale.X,
        scale.Y == 0f ? 0f : (screen.Y - offset.Y) / scale.Y);

    /// <summary>The element's rectangle in screen pixels (a negative scale mirrors it, the rectangle stays upright).</summary>
    public ScreenRect screenRect
    {
        get
        {
            var a = ToScreen(new Vector2(localRect.x, localRect.y));
            var b = ToScreen(new Vector2(localRect.xMax, localRect.yMax));
            var min = Vector2.Min(a, b);
            var max = Vector2.Max(a, b);
            return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>How many screen pixels one canvas unit of text height is here.</summary>
    public float textScale => MathF.Abs(scale.Y);
}
