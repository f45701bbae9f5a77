using System.Numerics;
using Plinwick.Engine;
using Raylib_cs;
using Transform = Plinwick.Engine.Transform;
using EngineColor = Plinwick.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Plinwick.Desktop;

using Engine = Plinwick.Engine.Engine;

/// <summary>Draws the engine's screen-space UI: panels, texts and sliders, back to front.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<UiText, NativeText> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly NativeText _measure = new();
    private Vector2 _screen;

    public UiRenderer(Font font, bool ownsFont)
    {
        _font = font;
        _ownsFont = ownsFont;
        UiModel.textMeasurer = Measure;
    }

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
            var scale = canvas.ScaleFactor(screen);
            DrawNode(canvas.transform, new ScreenRect(0, 0, screen.X, screen.Y), scale, 1f, isCanvas: true);
        }
    }

    private void DrawNode(Transform t, ScreenRect parentRect, float scale, float alpha, bool isCanvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rect = parentRect;
        if (!isCanvas)
        {
            var r = go.GetComponent<UiRect>();
            if (r != null) rect = r.Resolve(parentRect, scale);
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.alpha;
        if (alpha <= 0.002f) return;

        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage { enabled: true } image:
                    DrawImage(image, rect, scale, alpha);
                    break;
                case UiSlider slider:
                    DrawSlider(slider, rect, alpha);
                    break;
                case UiText { enabled: true } text:
                    DrawText(text, rect, scale, alpha);
                    break;
            }
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], rect, scale, alpha, false);
    }

    private void DrawImage(UiImage image, ScreenRect rect, float scale, float alpha)
    {
        var c = ToRl(image.color, alpha);
        if (c.A == 0) return;
        var wr = ToWindow(rect, _screen.Y);
        if (image.cornerRadius > 0f)
        {
            var shortest = MathF.Max(1f, MathF.Min(wr.Width, wr.Height));
            var roundness = MathF.Min(1f, image.cornerRadius * scale * 2f / shortest);
            Raylib.DrawRectangleRounded(wr, roundness, 12, c);
        }
        else
        {
            Raylib.DrawRectangleRec(wr, c);
        }
    }

    private void DrawSlider(UiSlider slider, ScreenRect rect, float alpha)
    {
        var wr = ToWindow(rect, _screen.Y);
        Raylib.DrawRectangleRounded(wr, 1f, 12, ToRl(slider.backgroundColor, alpha));
        var fill = wr with { Width = wr.Width * MathUtil.Clamp01(slider.normalizedValue) };
        if (fill.Width > 1f) Raylib.DrawRectangleRounded(fill, 1f, 12, ToRl(slider.fillColor, alpha));
    }

    private void DrawText(UiText text, ScreenRect rect, float scale, float alpha)
    {
        if (text.text.Length == 0) return;
        if (!_texts.TryGetValue(text, out var native))
        {
            native = new NativeText();
            _texts[text] = native;
        }
        var bytes = native.Get(text.text);
        var size = text.fontSize * scale;
        var spacing = size * 0.02f;
        fixed (byte* p = bytes)
        {
            var measured = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            var wr = ToWindow(rect, _screen.Y);
            var col = (int)text.alignment % 3;
            var row = (int)text.alignment / 3;
            var x = col switch { 0 => wr.X, 1 => wr.X + (wr.Width - measured.X) / 2f, _ => wr.X + wr.Width - measured.X };
            var y = row switch { 0 => wr.Y, 1 => wr.Y + (wr.Height - measured.Y) / 2f, _ => wr.Y + wr.Height - measured.Y };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (text.outlineColor.a > 0f)
            {
                var oc = ToRl(text.outlineColor, alpha);
                var o = MathF.Max(1f, size * 0.06f);
                Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(-o, 0), size, spacing, oc);
                Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(o, 0), size, spacing, oc);
                Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(0, -o), size, spacing, oc);
                Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(0, o), size, spacing, oc);
                Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(0, o * 1.6f), size, spacing, oc);
            }
            Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, spacing, ToRl(text.color, alpha));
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
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
