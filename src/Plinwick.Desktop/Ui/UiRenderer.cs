using System.Numerics;
using Plinwick.Engine;
using Raylib_cs;
using Transform = Plinwick.Engine.Transform;
using EngineColor = Plinwick.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Plinwick.Desktop;

using Engine = Plinwick.Engine.Engine;

/// <summary>
/// Draws the engine's screen-space UI back to front: rounded panels, pictures from the icon atlas with their
/// tints, sliders, and texts in the game's font at their own sizes, each with its soft shadow. Scales are taken
/// about each element's pivot and carry down to its children. Everything goes through one shader, one quad per
/// glyph, panel or picture (outlines and shadows are worked out in the quad, not drawn as extra copies), so a
/// frame where no number changes allocates nothing and touches each pixel of a text or panel once.
/// </summary>
public sealed class UiRenderer
{
    private readonly Rendering.SdfFont _sdf;
    private readonly Rendering.IconAtlas? _atlas;
    private readonly Rendering.LayeredQuadPass _pass;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<UiText, Label> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Func<string, float, Vector2> _measurePixels;
    private Vector2 _screen;
    private int _frames;

    /// <param name="labels">The world's label drawer, whose font atlas and shader the HUD shares.</param>
    internal UiRenderer(Rendering.LabelDrawer labels, Rendering.IconAtlas? atlas = null)
    {
        _sdf = labels.sdf;
        _atlas = atlas;
        _pass = new Rendering.LayeredQuadPass(labels.shader, Rendering.LabelDrawer.WorldSlots, Rendering.TextShader.Slots - Rendering.LabelDrawer.WorldSlots);
        _measurePixels = MeasurePixels;
        UiModel.textMeasurer = MeasurePixels;
    }

    /// <summary>Width of a text at a pixel size (with the spacing texts are drawn with), and the size as its height.</summary>
    private Vector2 MeasurePixels(string text, float size) => new(_sdf.Measure(text, size, size * 0.02f), size);

    public static RlColor ToRl(EngineColor c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * alpha * 255f + 0.5f), 0, 255));

    /// <summary>Our screen space has its origin bottom-left; the window's is top-left.</summary>
    public static Rectangle ToWindow(ScreenRect r, float screenHeight) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    public void Draw(Engine engine, Vector2 screen)
    {
        _screen = screen;
        UiModel.CollectCanvases(engine, _canvases);
        _pass.Begin(_sdf.texture.Id);
        foreach (var canvas in _canvases)
        {
            if (!canvas.gameObject.activeInHierarchy) continue;
            DrawNode(canvas.transform, UiSpace.ForCanvas(canvas, screen), 1f);
        }
        _pass.End();
        // Labels of destroyed popups are let go now and then.
        if (++_frames % 600 == 0) Prune();
    }

    private void DrawNode(Transform t, UiSpace space, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.alpha;
        if (alpha <= 0.002f) return;
        var scale = space.scale;
        if (scale.X == 0f || scale.Y == 0f) return;

        var rect = space.screenRect;
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage { enabled: true } image:
                    DrawImage(image, rect, space, alpha);
                    break;
                case UiSlider slider:
                    DrawSlider(slider, rect, alpha);
                    break;
                case UiText { enabled: true } text:
                    DrawText(text, rect, space, alpha);
                    break;
            }
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], space.Child(children[i]), alpha);
    }

    private void DrawImage(UiImage image, ScreenRect rect, UiSpace space, float alpha)
    {
        var c = ToRl(image.color, alpha);
        if (c.A == 0) return;
        var wr = ToWindow(rect, _screen.Y);
        if (image.sprite != null && _atlas != null)
        {
            var uv = _atlas.Get(image.sprite.name);
            var dest = wr;
            if (image.preserveAspect)
            {
                var side = MathF.Min(wr.Width, wr.Height);
                dest = new Rectangle(wr.X + (wr.Width - side) / 2f, wr.Y + (wr.Height - side) / 2f, side, side);
            }
            var slot = _pass.Slot(default);
            _pass.Texture(_atlas.texture.Id);
            Quad(dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height, c, slot);
            _pass.Texture(_sdf.texture.Id);
            return;
        }
        var radius = image.cornerRadius * MathF.Min(MathF.Abs(space.scale.X), MathF.Abs(space.scale.Y));
        var shadow = Vector2.Zero;
        var shadowColor = default(Vector4);
        if (image.shadowColor.a > 0f)
        {
            var off = image.shadowOffset * space.scale;
            shadow = new Vector2(off.X, -off.Y);
            // As dark as the two stacked layers it stands for: the rect's own and one grown by 2 px.
            var sc = image.shadowColor;
            var a = sc.a * alpha;
            shadowColor = new Vector4(sc.r, sc.g, sc.b, 1f - (1f - a * 0.45f) * (1f - a * 0.7f));
        }
        Box(wr, radius, c, shadow, shadowColor, 1f, 2f);
    }

    /// <summary>A rounded box and its soft shadow as one quad; <paramref name="grow"/> widens the shadow, <paramref name="soft"/> blurs its edge (pixels).</summary>
    private void Box(Rectangle r, float radius, RlColor c, Vector2 shadowOffset, Vector4 shadowColor, float grow, float soft)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (c.A == 0 && shadowColor.W <= 0f) return;
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var hasShadow = shadowColor.W > 0f;
        var style = new Rendering.QuadStyle
        {
            shadow = hasShadow ? shadowColor : default,
            shape = new Vector4(Rendering.QuadStyle.Box, radius, hasShadow ? soft : 0f, hasShadow ? grow : 0f),
            offset = hasShadow ? new Vector4(shadowOffset, 0, 0) : default,
        };
        var slot = _pass.Slot(style);
        // The quad holds the box, its shadow and a pixel of edge.
        var reach = hasShadow ? grow + soft : 0f;
        var x0 = r.X - 1.5f;
        var y0 = r.Y - 1.5f;
        var x1 = r.X + r.Width + 1.5f;
        var y1 = r.Y + r.Height + 1.5f;
        if (hasShadow)
        {
            x0 = MathF.Min(x0, r.X + shadowOffset.X - reach - 1.5f);
            y0 = MathF.Min(y0, r.Y + shadowOffset.Y - reach - 1.5f);
            x1 = MathF.Max(x1, r.X + r.Width + shadowOffset.X + reach + 1.5f);
            y1 = MathF.Max(y1, r.Y + r.Height + shadowOffset.Y + reach + 1.5f);
        }
        var cx = r.X + half.X;
        var cy = r.Y + half.Y;
        // Away from its corners and edges a box is one flat colour (its fill over the middle of its shadow):
        // that middle is drawn as a plain picture, far cheaper per pixel, and the frame around it by the box
        // program. The middle keeps clear of the box's smoothed edge and of the shadow's soft one.
        var shadowReach = hasShadow ? soft + 2f - grow : 0f;
        var insetX = MathF.Max(radius + 2f, MathF.Abs(shadowOffset.X) + shadowReach);
        var insetY = MathF.Max(radius + 2f, MathF.Abs(shadowOffset.Y) + shadowReach);
        if (c.A > 0 && _atlas != null && half.X > insetX + 8f && half.Y > insetY + 8f)
        {
            var ix0 = r.X + insetX;
            var iy0 = r.Y + insetY;
            var ix1 = r.X + r.Width - insetX;
            var iy1 = r.Y + r.Height - insetY;
            BoxPart(x0, y0, x1, iy0, cx, cy, c, slot, half);
            BoxPart(x0, iy1, x1, y1, cx, cy, c, slot, half);
            BoxPart(x0, iy0, ix0, iy1, cx, cy, c, slot, half);
            BoxPart(ix1, iy0, x1, iy1, cx, cy, c, slot, half);
            var white = _atlas.Get(Rendering.IconAtlas.Solid);
            var u = white.X + white.Width * 0.5f;
            var v = white.Y + white.Height * 0.5f;
            var plain = _pass.Slot(default);
            _pass.Texture(_atlas.texture.Id);
            Quad(ix0, iy0, ix1, iy1, u, v, u, v, Middle(c, hasShadow ? shadowColor : default), plain);
            _pass.Texture(_sdf.texture.Id);
            return;
        }
        // One quad: its corners carry their place from the box's centre, the shader works out the rest.
        BoxPart(x0, y0, x1, y1, cx, cy, c, slot, half);
    }

    /// <summary>The box program's colour well inside a box: the fill over its shadow (straight alpha).</summary>
    internal static RlColor Middle(RlColor fill, Vector4 shadow)
    {
        var fa = fill.A / 255f;
        var sa = shadow.W * (1f - fa);
        var a = fa + sa;
        if (a <= 0f) return default;
        byte Mix(byte f, float sh) => (byte)Math.Clamp((int)MathF.Round((f / 255f * fa + sh * sa) / a * 255f), 0, 255);
        return new RlColor(Mix(fill.R, shadow.X), Mix(fill.G, shadow.Y), Mix(fill.B, shadow.Z), (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
    }

    // A piece of a box's quad: its corners carry their place from the box's centre, the shader works out the rest.
    private void BoxPart(float x0, float y0, float x1, float y1, float cx, float cy, RlColor c, int slot, Vector2 half) =>
        Quad(x0, y0, x1, y1, x0 - cx, y0 - cy, x1 - cx, y1 - cy, c, slot, half);

    /// <summary>One quad in window pixels (y down) with its uv corners, colour and style.</summary>
    private void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RlColor c, int slot, Vector2 half = default) =>
        _pass.Quad(x0, y0, x1, y1, u0, v0, u1, v1, c, slot, half);

    private static readonly Vector4 KnobShadow = new(0.16f, 0.09f, 0.04f, 0.25f);

    private void DrawSlider(UiSlider slider, ScreenRect rect, float alpha)
    {
        var wr = ToWindow(rect, _screen.Y);
        var h = wr.Height;
        Box(wr, h / 2f, ToRl(slider.backgroundColor, alpha), default, default, 0f, 0f);
        var v = MathUtil.Clamp01(slider.normalizedValue);
        var fill = wr with { Width = h + (wr.Width - h) * v };
        Box(fill, h / 2f, ToRl(slider.fillColor, alpha), default, default, 0f, 0f);
        if (slider.handleColor.a > 0f)
        {
            var centre = new Vector2(wr.X + h / 2f + (wr.Width - h) * v, wr.Y + h / 2f);
            // A thin track gets a knob wider than itself; a switch's thick track holds its knob inside.
            var r = h > wr.Width * 0.3f ? h * 0.42f : h * 0.62f;
            var knob = new Rectangle(centre.X - r, centre.Y - r, 2f * r, 2f * r);
            Box(knob, r, ToRl(slider.handleColor, alpha), new Vector2(0, r * 0.12f), KnobShadow with { W = KnobShadow.W * alpha }, 0f, 0f);
        }
    }

    private void DrawText(UiText text, ScreenRect rect, UiSpace space, float alpha)
    {
        if (text.text.Length == 0) return;
        if (!_texts.TryGetValue(text, out var label))
        {
            label = new Label();
            _texts[text] = label;
        }
        var size = text.fontSize * space.textScale;
        if (size < 1f) return;
        var fit = label.Fit(text, size, rect.width, _measurePixels);
        size = fit.size;
        var fill = ToRl(text.color, alpha);
        if (fill.A == 0 && text.shadowColor.a <= 0f && text.outlineColor.a <= 0f) return;
        var slot = _pass.Slot(TextStyle(text, size, space, out var reach));
        var wr = ToWindow(rect, _screen.Y);
        var col = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        if (!fit.twoLines)
        {
            DrawLine(label.first, size, wr, col, row, 0f, fill, slot, reach);
            return;
        }
        // Two lines share the rectangle, centred as one block.
        var lineHeight = size * 1.08f;
        DrawLine(label.first, size, wr, col, row, -lineHeight / 2f, fill, slot, reach);
        DrawLine(label.second, size, wr, col, row, lineHeight / 2f, fill, slot, reach);
    }

    /// <summary>
    /// A text's rim and shadow for the shader, in texels of the atlas. <paramref name="reach"/>: how far they
    /// stand out of a glyph's box, so its quad holds them.
    /// </summary>
    private Rendering.QuadStyle TextStyle(UiText text, float size, UiSpace space, out float reach)
    {
        var texel = size / _sdf.baseSize; // pixels per texel
        var spread = _sdf.spread;
        var style = new Rendering.QuadStyle { shape = new Vector4(Rendering.QuadStyle.Text, 0, 0, 0), offset = new Vector4(0, 0, 1, 0) };
        reach = 0f;
        var rim = 0f;
        if (text.outlineColor.a > 0f)
        {
            // A closed rim that keeps light text readable on any ground.
            rim = MathF.Min(MathF.Max(1f, size * 0.06f) / texel, spread * 0.5f);
            style.outline = Rgba(text.outlineColor);
            style.shape.Y = rim;
            reach = rim;
        }
        if (text.shadowColor.a > 0f)
        {
            var off = text.shadowOffset * space.scale;
            var shift = new Vector2(off.X, -off.Y) / texel;
            var soft = MathF.Max(1f, size * 0.03f) / texel;
            // The shadow of a rimmed text is that of its rim.
            var grow = rim + soft * 0.5f;
            var room = MathF.Max(0f, spread - 1f - grow - soft);
            if (shift.Length() > room) shift *= room / shift.Length();
            var sc = text.shadowColor;
            // As dark as the three soft copies it stands for (one whole, two half as strong beside it).
            var a = Math.Clamp(sc.a, 0f, 1f);
            style.shadow = new Vector4(sc.r, sc.g, sc.b, 1f - (1f - a) * (1f - a * 0.5f) * (1f - a * 0.5f));
            style.shape.Z = soft;
            style.shape.W = grow;
            var atlas = _sdf.atlasSize;
            style.offset.X = shift.X / atlas.X;
            style.offset.Y = shift.Y / atlas.Y;
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(shift.X), MathF.Abs(shift.Y)) + grow + soft);
        }
        // A pixel and a half more for the edge's own smoothing.
        reach = MathF.Min(spread, reach + 1.5f / texel);
        return style;
    }

    private static Vector4 Rgba(EngineColor c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    private void DrawLine(string line, float size, Rectangle wr, int col, int row, float dy, RlColor fill, int slot, float reach)
    {
        var spacing = size * 0.02f;
        var width = _sdf.Measure(line, size, spacing);
        var x = col switch { 0 => wr.X, 1 => wr.X + (wr.Width - width) / 2f, _ => wr.X + wr.Width - width };
        var y = row switch { 0 => wr.Y, 1 => wr.Y + (wr.Height - size) / 2f, _ => wr.Y + wr.Height - size };
        var pen = MathF.Round(x);
        var top = MathF.Round(y + dy);
        var texel = size / _sdf.baseSize;
        var atlas = _sdf.atlasSize;
        for (var i = 0; i < line.Length; i++)
        {
            if (_sdf.Glyph(line[i], out var box, out var off, out var advance))
            {
                var x0 = pen + (off.X - reach) * texel;
                var y0 = top + (off.Y - reach) * texel;
                var x1 = x0 + (box.Width + 2f * reach) * texel;
                var y1 = y0 + (box.Height + 2f * reach) * texel;
                Quad(x0, y0, x1, y1, (box.X - reach) / atlas.X, (box.Y - reach) / atlas.Y, (box.X + box.Width + reach) / atlas.X, (box.Y + box.Height + reach) / atlas.Y, fill, slot);
            }
            pen += advance * texel + spacing;
        }
    }

    /// <summary>One label's lines and fit, redone only when its text, size or width changes.</summary>
    private sealed class Label
    {
        public string first = string.Empty;
        public string second = string.Empty;
        private string? _text;
        private float _size = -1f;
        private float _width = -1f;
        private int _maxLines;
        private bool _shrink;
        private TextFit _fit;

        public TextFit Fit(UiText text, float size, float width, Func<string, float, Vector2> measure)
        {
            var value = text.text;
            if (ReferenceEquals(value, _text) && size == _size && MathF.Abs(width - _width) < 0.5f && _maxLines == text.maxLines && _shrink == text.shrinkToFit) return _fit;
            _text = value;
            _size = size;
            _width = width;
            _maxLines = text.maxLines;
            _shrink = text.shrinkToFit;
            _fit = text.shrinkToFit || text.maxLines > 1
                ? UiTextFit.Fit(value, size, width, text.maxLines, text.shrinkToFit ? text.minShrink : 1f, measure)
                : new TextFit(size, TextFit.NoBreak);
            (first, second) = UiTextFit.Lines(value, _fit);
            return _fit;
        }
    }

    /// <summary>Forgets cached texts of labels that no longer exist.</summary>
    public void Prune()
    {
        List<UiText>? dead = null;
        foreach (var key in _texts.Keys)
        {
            if (!key.isAttached || key.gameObject.isDestroyed) (dead ??= new()).Add(key);
        }
        if (dead != null) foreach (var k in dead) _texts.Remove(k);
    }
}
