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
/// about each element's pivot and carry down to its children. Text bytes are kept per label and rebuilt only
/// when the text changes, so a frame where no number changes allocates nothing.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    // The eight unit directions of a text's outline, at 45 degree steps.
    private static readonly Vector2[] OutlineDirections = BuildOutlineDirections();

    private static Vector2[] BuildOutlineDirections()
    {
        var d = new Vector2[8];
        for (var k = 0; k < 8; k++) d[k] = new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f));
        return d;
    }

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly UiFonts _fonts;
    private readonly Rendering.IconAtlas? _atlas;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<UiText, Label> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly NativeText _measure = new();
    private readonly Func<string, float, Vector2> _measurePixels;
    private Vector2 _screen;
    private int _frames;

    /// <param name="font">The fallback font (and the one measuring texts for layout).</param>
    /// <param name="fontPath">The TTF drawn at each text's own pixel size; none: <paramref name="font"/> for all.</param>
    internal UiRenderer(Font font, bool ownsFont, string? fontPath = null, Rendering.IconAtlas? atlas = null)
    {
        _font = font;
        _ownsFont = ownsFont;
        _fonts = new UiFonts(fontPath, font);
        _atlas = atlas;
        _measurePixels = MeasurePixels;
        UiModel.textMeasurer = Measure;
    }

    public UiRenderer(Font font, bool ownsFont) : this(font, ownsFont, null, null) { }

    public Font font => _font;

    private Vector2 Measure(string text, float size)
    {
        var bytes = _measure.Get(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size * 0.02f);
    }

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
        foreach (var canvas in _canvases)
        {
            if (!canvas.gameObject.activeInHierarchy) continue;
            DrawNode(canvas.transform, UiSpace.ForCanvas(canvas, screen), 1f);
        }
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
            var tex = _atlas.texture;
            var dest = wr;
            if (image.preserveAspect)
            {
                var side = MathF.Min(wr.Width, wr.Height);
                dest = new Rectangle(wr.X + (wr.Width - side) / 2f, wr.Y + (wr.Height - side) / 2f, side, side);
            }
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, c);
            return;
        }
        var radius = image.cornerRadius * MathF.Min(MathF.Abs(space.scale.X), MathF.Abs(space.scale.Y));
        if (image.shadowColor.a > 0f)
        {
            var off = image.shadowOffset * space.scale;
            var shadow = new Rectangle(wr.X + off.X, wr.Y - off.Y, wr.Width, wr.Height);
            // Two layers, the wider one fainter: a soft edge without a blur pass.
            var sc = image.shadowColor;
            Rounded(Grow(shadow, 2f), radius + 2f, ToRl(sc with { a = sc.a * 0.45f }, alpha));
            Rounded(shadow, radius, ToRl(sc with { a = sc.a * 0.7f }, alpha));
        }
        Rounded(wr, radius, c);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2f, r.Height + by * 2f);

    private static void Rounded(Rectangle r, float radius, RlColor c)
    {
        if (c.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        var shortest = MathF.Max(1f, MathF.Min(r.Width, r.Height));
        var roundness = MathF.Min(1f, radius * 2f / shortest);
        Raylib.DrawRectangleRounded(r, roundness, 10, c);
    }

    private void DrawSlider(UiSlider slider, ScreenRect rect, float alpha)
    {
        var wr = ToWindow(rect, _screen.Y);
        var h = wr.Height;
        Rounded(wr, h / 2f, ToRl(slider.backgroundColor, alpha));
        var v = MathUtil.Clamp01(slider.normalizedValue);
        var fill = wr with { Width = h + (wr.Width - h) * v };
        Rounded(fill, h / 2f, ToRl(slider.fillColor, alpha));
        if (slider.handleColor.a > 0f)
        {
            var centre = new Vector2(wr.X + h / 2f + (wr.Width - h) * v, wr.Y + h / 2f);
            // A thin track gets a knob wider than itself; a switch's thick track holds its knob inside.
            var r = h > wr.Width * 0.3f ? h * 0.42f : h * 0.62f;
            Raylib.DrawCircleV(centre + new Vector2(0, r * 0.12f), r, ToRl(new EngineColor(0.16f, 0.09f, 0.04f, 0.25f), alpha));
            Raylib.DrawCircleV(centre, r, ToRl(slider.handleColor, alpha));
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
        var font = _fonts.For(size);
        var spacing = size * 0.02f;
        var wr = ToWindow(rect, _screen.Y);
        var col = (int)text.alignment % 3;
        var row = (int)text.alignment / 3;
        if (!fit.twoLines)
        {
            DrawLine(text, label.first, font, size, spacing, wr, col, row, 0f, space, alpha);
            return;
        }
        // Two lines share the rectangle, centred as one block.
        var lineHeight = size * 1.08f;
        DrawLine(text, label.first, font, size, spacing, wr, col, row, -lineHeight / 2f, space, alpha);
        DrawLine(text, label.second, font, size, spacing, wr, col, row, lineHeight / 2f, space, alpha);
    }

    private void DrawLine(UiText text, byte[] bytes, Font font, float size, float spacing, Rectangle wr, int col, int row, float dy, UiSpace space, float alpha)
    {
        fixed (byte* p = bytes)
        {
            var measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            var x = col switch { 0 => wr.X, 1 => wr.X + (wr.Width - measured.X) / 2f, _ => wr.X + wr.Width - measured.X };
            var y = row switch { 0 => wr.Y, 1 => wr.Y + (wr.Height - measured.Y) / 2f, _ => wr.Y + wr.Height - measured.Y };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + dy));
            // The rim and the shadow fade with the text itself, or a faded label would leave them behind.
            var under = alpha * Math.Clamp(text.color.a, 0f, 1f);
            if (text.shadowColor.a > 0f && under > 0.002f)
            {
                var off = text.shadowOffset * space.scale;
                var at = pos + new Vector2(off.X, -off.Y);
                var sc = text.shadowColor;
                var soft = MathF.Max(1f, size * 0.03f);
                var faint = ToRl(sc with { a = sc.a * 0.5f }, under);
                Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(-soft, 0), size, spacing, faint);
                Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(soft, 0), size, spacing, faint);
                Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, ToRl(sc, under));
            }
            if (text.outlineColor.a > 0f && under > 0.002f)
            {
                var oc = ToRl(text.outlineColor, under);
                var o = MathF.Max(1f, size * 0.06f);
                // Eight directions and a drop below: a closed rim that keeps light text readable on any ground.
                foreach (var d in OutlineDirections) Raylib.DrawTextEx(font, (sbyte*)p, pos + d * o, size, spacing, oc);
                Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(0, o * 1.8f), size, spacing, oc);
            }
            Raylib.DrawTextEx(font, (sbyte*)p, pos, size, spacing, ToRl(text.color, alpha));
        }
    }

    /// <summary>A text's width in pixels at a pixel size, in the font drawn at that size.</summary>
    private Vector2 MeasurePixels(string value, float pixelSize)
    {
        var bytes = _measure.Get(value);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(_fonts.For(pixelSize), (sbyte*)p, pixelSize, pixelSize * 0.02f);
    }

    /// <summary>One label's bytes and fit, redone only when its text, size or width changes.</summary>
    private sealed class Label
    {
        public byte[] first = { 0 };
        public byte[] second = { 0 };
        private readonly NativeText _first = new();
        private readonly NativeText _second = new();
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
            var (a, b) = UiTextFit.Lines(value, _fit);
            first = _first.Get(a);
            second = _second.Get(b);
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

    public void Dispose()
    {
        _fonts.Dispose();
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
