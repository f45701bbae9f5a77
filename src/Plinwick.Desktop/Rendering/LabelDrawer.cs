using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// World-space text from the game's font: glyph quads straight into the immediate batch, so a
/// label costs no native string and nothing is allocated while its text stays the same.
/// </summary>
internal sealed class LabelDrawer : IDisposable
{
    private const int FirstChar = 32;
    private const int LastChar = 126;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly Rectangle[] _uv = new Rectangle[LastChar - FirstChar + 1];
    private readonly Vector4[] _quad = new Vector4[LastChar - FirstChar + 1]; // x, y (from the line top), w, h in font pixels
    private readonly float[] _advance = new float[LastChar - FirstChar + 1];
    private readonly int _unknown = '?' - FirstChar;

    public Font font => _font;

    public LabelDrawer(string? fontPath, int baseSize = 96)
    {
        if (fontPath != null && File.Exists(fontPath))
        {
            _font = Raylib.LoadFontEx(fontPath, baseSize, null, 0);
            _ownsFont = true;
        }
        else
        {
            Plinwick.Engine.Log.Warning($"Font file \"{fontPath}\" was not found; labels use the built-in font.");
            _font = Raylib.GetFontDefault();
        }
        var tex = WithMipmaps(_font.Texture);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _font.Texture = tex;
        Index();
    }

    // Labels shrink with distance, so the glyphs need their smaller levels.
    private static Texture2D WithMipmaps(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        var chained = Mipmaps.Load(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadTexture(texture);
        return chained;
    }

    private unsafe void Index()
    {
        var texW = (float)_font.Texture.Width;
        var texH = (float)_font.Texture.Height;
        var pad = _font.GlyphPadding;
        for (var c = FirstChar; c <= LastChar; c++)
        {
            var gi = Raylib.GetGlyphIndex(_font, c);
            var rec = _font.Recs[gi];
            var info = _font.Glyphs[gi];
            var i = c - FirstChar;
            _uv[i] = new Rectangle((rec.X - pad) / texW, (rec.Y - pad) / texH, (rec.Width + 2 * pad) / texW, (rec.Height + 2 * pad) / texH);
            _quad[i] = new Vector4(info.OffsetX - pad, info.OffsetY - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _advance[i] = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
        }
    }

    private int Slot(char ch)
    {
        var i = ch - FirstChar;
        return i >= 0 && i < _advance.Length ? i : _unknown;
    }

    /// <summary>Width of a text in font pixels.</summary>
    public float Measure(string text)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++) w += _advance[Slot(text[i])];
        return w;
    }

    /// <summary>Queues the glyphs of one label into the batch (the caller has set the font texture).</summary>
    public void Queue(TextLabel3D label, Vector3 camRight, Vector3 camUp, Vector3 towardCamera)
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
        var scale = label.fontSize / _font.BaseSize;
        var origin = t.position;
        var text = label.text;
        var width = Measure(text);
        var start = label.alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -width,
            _ => -width * 0.5f,
        };
        var color = Quads.ToRaylib(label.color);
        if (label.outlineWidth > 0 && label.outlineColor.a > 0)
        {
            var oc = Quads.ToRaylib(label.outlineColor);
            var o = label.outlineWidth * _font.BaseSize;
            // A soft drop below, then a ring of copies: a thick, round outline.
            Glyphs(text, origin - towardCamera * 0.004f, right, up, scale, start + o * 0.15f, -o * 0.9f, new RColor(oc.R, oc.G, oc.B, (byte)(oc.A * 0.6f)));
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.Tau / 8f;
                Glyphs(text, origin - towardCamera * 0.002f, right, up, scale, start + MathF.Cos(a) * o, MathF.Sin(a) * o, oc);
            }
        }
        Glyphs(text, origin, right, up, scale, start, 0, color);
    }

    private void Glyphs(string text, Vector3 origin, Vector3 right, Vector3 up, float scale, float penX, float offY, RColor col)
    {
        var half = _font.BaseSize * 0.5f;
        for (var i = 0; i < text.Length; i++)
        {
            var slot = Slot(text[i]);
            var q = _quad[slot];
            if (text[i] != ' ')
            {
                // Label plane: x to the right, y up, the line's middle on the origin.
                var cx = (penX + q.X + q.Z * 0.5f) * scale;
                var cy = (half - q.Y - q.W * 0.5f + offY) * scale;
                var center = origin + right * cx + up * cy;
                Quads.Add(center, right * (q.Z * 0.5f * scale), up * (q.W * 0.5f * scale), _uv[slot], col);
            }
            penX += _advance[slot];
        }
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
