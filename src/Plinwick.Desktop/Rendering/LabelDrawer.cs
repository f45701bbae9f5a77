using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// World-space text: one quad per glyph from the distance atlas, its outline and drop drawn by the same
/// quad (<see cref="TextShader"/>), straight into the immediate batch, so a label costs no native string
/// and nothing is allocated while its text stays the same. Also owns the font's atlas and shader for the HUD.
/// </summary>
internal sealed class LabelDrawer : IDisposable
{
    // World labels use the first slots of the shader's table, the HUD the rest.
    public const int WorldSlots = 8;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly SdfFont _sdf;
    private readonly TextShader _shader;
    private readonly QuadPass _pass;

    /// <summary>The game's font as a bitmap (96 px, ASCII), for pictures drawn once (icons).</summary>
    public Font font => _font;

    /// <summary>The font's distance atlas, shared with the HUD.</summary>
    public SdfFont sdf => _sdf;

    /// <summary>The text and panel shader, shared with the HUD.</summary>
    public TextShader shader => _shader;

    public LabelDrawer(string? fontPath, int baseSize = 96)
    {
        if (fontPath != null && RealFileSystem.Instance.FileExists(fontPath))
        {
            _font = Raylib.LoadFontEx(fontPath, baseSize, null, 0);
            _ownsFont = true;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Plinwick.Engine.Log.Warning($"Font file \"{fontPath}\" was not found; labels use the built-in font.");
            _font = Raylib.GetFontDefault();
        }
        _sdf = new SdfFont(fontPath);
        _shader = new TextShader(_sdf);
        _pass = new QuadPass(_shader, 0, WorldSlots);
    }

    /// <summary>Width of a text in texels of the atlas (a line is <see cref="SdfFont.baseSize"/> high).</summary>
    public float Measure(string text) => _sdf.Measure(text, _sdf.baseSize, 0f);

    /// <summary>Starts a run of labels (the batch is flushed first).</summary>
    public void Begin() => _pass.Begin(_sdf.texture.Id);

    /// <summary>Draws the labels queued since <see cref="Begin"/>.</summary>
    public void End() => _pass.End();

    /// <summary>Queues the glyphs of one label (between <see cref="Begin"/> and <see cref="End"/>).</summary>
    public void Queue(TextLabel3D label, Vector3 camRight, Vector3 camUp)
    {
        var t = label.transform;
        Vector3 right, up;
        if (label.faceCamera)
        {
            var s = t.lossyScale;
            right = camRight * MathF.Abs(s.X);
            up = camUp * MathF.Abs(s.Y);
        }
        else
        {
            var m = t.localToWorldMatrix;
            right = new Vector3(m.M11, m.M12, m.M13);
            up = new Vector3(m.M21, m.M22, m.M23);
        }
        var b = _sdf.baseSize;
        var scale = label.fontSize / b;
        var text = label.text;
        var width = Measure(text);
        var start = label.alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -width,
            _ => -width * 0.5f,
        };

        var style = new QuadStyle { shape = new Vector4(QuadStyle.Text, 0, 0, 0) };
        var reach = 0f;
        if (label.outlineWidth > 0 && label.outlineColor.a > 0)
        {
            var oc = QuadStyle.Rgba(Quads.ToRaylib(label.outlineColor));
            var o = MathF.Min(label.outlineWidth * b, _sdf.spread * 0.5f);
            // A round rim, and below it a soft drop of the rimmed glyph a little to the right.
            var drop = new Vector2(0.15f, 0.9f) * o;
            var size = _sdf.atlasSize;
            style.outline = oc;
            style.shadow = oc with { W = oc.W * 0.6f };
            style.shape = new Vector4(QuadStyle.Text, o, o * 0.3f, o * 0.4f);
            style.offset = new Vector4(drop.X / size.X, drop.Y / size.Y, 0, 0);
            reach = MathF.Max(o, drop.Y + o * 0.7f);
        }
        // Two texels more for the edge's own smoothing at a distance.
        var e = MathF.Min(_sdf.spread, reach + 2f);
        var slot = _pass.Slot(style);
        var color = Quads.ToRaylib(label.color);
        var origin = t.position;
        var half = b * 0.5f;
        var atlas = _sdf.atlasSize;
        var pen = start;
        for (var i = 0; i < text.Length; i++)
        {
            if (_sdf.Glyph(text[i], out var box, out var off, out var advance))
            {
                // Label plane: x to the right, y up, the line's middle on the origin.
                var cx = (pen + off.X + box.Width * 0.5f) * scale;
                var cy = (half - off.Y - box.Height * 0.5f) * scale;
                var center = origin + right * cx + up * cy;
                var uv = new Rectangle((box.X - e) / atlas.X, (box.Y - e) / atlas.Y, (box.Width + 2 * e) / atlas.X, (box.Height + 2 * e) / atlas.Y);
                Glyph(center, right * ((box.Width * 0.5f + e) * scale), up * ((box.Height * 0.5f + e) * scale), uv, color, slot);
            }
            pen += advance;
        }
    }

    private static void Glyph(Vector3 center, Vector3 right, Vector3 up, in Rectangle uv, RColor col, int slot)
    {
        TextShader.Info(slot);
        Quads.Add(center, right, up, uv, col);
    }

    public void Dispose()
    {
        _shader.Dispose();
        _sdf.Dispose();
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
