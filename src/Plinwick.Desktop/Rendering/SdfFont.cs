using System.Numerics;
using Raylib_cs;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// The game's font as one signed-distance atlas (ASCII): every size, outline and soft shadow of a glyph is
/// drawn from it in a single quad by <see cref="TextShader"/>. Distances are measured on glyphs rasterised at
/// twice the atlas size, so edges stay crisp when the atlas is scaled up or down.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
{
    public const int FirstChar = 32;
    public const int LastChar = 126;
    private const int Supersample = 2;

    private readonly int _unknown = '?' - FirstChar;
    private readonly Rectangle[] _box = new Rectangle[LastChar - FirstChar + 1];   // glyph box in atlas texels (without the field's margin)
    private readonly Vector2[] _offset = new Vector2[LastChar - FirstChar + 1];    // box corner from the pen, y from the line top, in texels
    private readonly float[] _advance = new float[LastChar - FirstChar + 1];
    private readonly bool[] _blank = new bool[LastChar - FirstChar + 1];

    /// <summary>Texels of one line height (the size a text of "size 1" is drawn at, per unit).</summary>
    public int baseSize { get; }

    /// <summary>Texels of distance the field holds on each side of an edge: the widest outline or shadow reach.</summary>
    public int spread { get; }

    public Texture2D texture { get; private set; }
    public Vector2 atlasSize => new(texture.Width, texture.Height);

    private Vector2 _whiteAt;

    /// <summary>An atlas point that samples as opaque white, for solid quads (uv).</summary>
    public Vector2 white => _whiteAt / atlasSize;

    /// <param name="path">The TTF file; with none, or one that cannot be read, the built-in font's pixels are used.</param>
    public SdfFont(string? path, int baseSize = 64)
    {
        byte[]? file = null;
        if (path != null && File.Exists(path))
        {
            try { file = File.ReadAllBytes(path); }
            catch (IOException e) { Plinwick.Engine.Log.Warning($"Font file \"{path}\" could not be read ({e.Message}); texts use the built-in font."); }
        }
        GlyphInfo* glyphs = null;
        if (file != null)
        {
            fixed (byte* p = file) glyphs = Raylib.LoadFontData(p, file.Length, baseSize * Supersample, null, 0, FontType.Default);
        }
        if (glyphs != null)
        {
            this.baseSize = baseSize;
            spread = Math.Max(2, baseSize / 4);
            try { Build(glyphs, Supersample); }
            finally { Raylib.UnloadFontData(glyphs, LastChar - FirstChar + 1); }
        }
        else
        {
            if (file != null) Plinwick.Engine.Log.Warning($"Font file \"{path}\" could not be read; texts use the built-in font.");
            var fallback = Raylib.GetFontDefault();
            this.baseSize = fallback.BaseSize;
            spread = Math.Max(2, fallback.BaseSize / 4);
            BuildFromFont(fallback);
        }
    }

    /// <summary>The built-in font's own pixels, as coverage at scale 1.</summary>
    private void BuildFromFont(Font font)
    {
        var atlas = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        var n = LastChar - FirstChar + 1;
        var glyphs = (GlyphInfo*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(n * sizeof(GlyphInfo)));
        try
        {
            for (var c = FirstChar; c <= LastChar; c++)
            {
                var gi = Raylib.GetGlyphIndex(font, c);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                var img = Raylib.GenImageColor(Math.Max(1, (int)rec.Width), Math.Max(1, (int)rec.Height), new Color(0, 0, 0, 0));
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayscale);
                var src = (byte*)atlas.Data;
                var dst = (byte*)img.Data;
                for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    dst[y * img.Width + x] = src[(((int)rec.Y + y) * atlas.Width + (int)rec.X + x) * 2 + 1];
                glyphs[c - FirstChar] = new GlyphInfo { Value = c, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX != 0 ? g.AdvanceX : (int)rec.Width + 1, Image = img };
            }
            Build(glyphs, 1);
        }
        finally
        {
            for (var i = 0; i < n; i++) Raylib.UnloadImage(glyphs[i].Image);
            System.Runtime.InteropServices.NativeMemory.Free(glyphs);
            Raylib.UnloadImage(atlas);
        }
    }

    private readonly struct Cell
    {
        public readonly int index, w, h; // field size in atlas texels (box plus the margin on each side)
        public readonly byte[] field;

        public Cell(int index, int w, int h, byte[] field)
        {
            this.index = index;
            this.w = w;
            this.h = h;
            this.field = field;
        }
    }

    private void Build(GlyphInfo* glyphs, int down)
    {
        var n = LastChar - FirstChar + 1;
        var cells = new Cell[n + 1];
        var count = 0;
        // Distances are worked out per glyph, independently: spread over the cores.
        var fields = new byte[n][];
        var sizes = new (int w, int h)[n];
        Parallel.For(0, n, () => new DistanceWork(), (i, _, work) =>
        {
            var g = glyphs[i];
            if (g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0 || g.Value == ' ') return work;
            var img = g.Image;
            if (img.Format != PixelFormat.UncompressedGrayscale) return work;
            fields[i] = work.Field((byte*)img.Data, img.Width, img.Height, down, spread, out var fw, out var fh);
            sizes[i] = (fw, fh);
            return work;
        }, _ => { });

        for (var i = 0; i < n; i++)
        {
            var g = glyphs[i];
            _advance[i] = g.AdvanceX / (float)down;
            if (fields[i] == null)
            {
                _blank[i] = true;
                continue;
            }
            cells[count++] = new Cell(i, sizes[i].w, sizes[i].h, fields[i]);
            _offset[i] = new Vector2(g.OffsetX / (float)down, g.OffsetY / (float)down);
        }

        // A little white block, for solid quads drawn with the atlas bound; kept clear of the glyphs like one of them.
        var side = 4 + 2 * spread;
        var white = new byte[side * side];
        for (var y = spread; y < spread + 4; y++) Array.Fill(white, (byte)255, y * side + spread, 4);
        cells[count++] = new Cell(n, side, side, white);

        // Shelves of cells, tallest first; a gap of one spread between fields keeps a shifted shadow
        // sample of one glyph out of its neighbour's field.
        Array.Sort(cells, 0, count, Comparer<Cell>.Create((a, b) => b.h.CompareTo(a.h)));
        var gap = spread;
        var width = 256;
        var area = 0;
        for (var i = 0; i < count; i++) area += (cells[i].w + gap) * (cells[i].h + gap);
        while (width * width < area * 1.3f) width *= 2;
        var places = new (int x, int y)[count];
        int px = gap, py = gap, shelf = 0;
        for (var i = 0; i < count; i++)
        {
            var c = cells[i];
            if (px + c.w + gap > width)
            {
                px = gap;
                py += shelf + gap;
                shelf = 0;
            }
            places[i] = (px, py);
            px += c.w + gap;
            shelf = Math.Max(shelf, c.h);
        }
        var height = 64;
        while (height < py + shelf + gap) height *= 2;

        var pixels = new byte[width * height];
        for (var i = 0; i < count; i++)
        {
            var c = cells[i];
            var (x0, y0) = places[i];
            for (var y = 0; y < c.h; y++) Array.Copy(c.field, y * c.w, pixels, (y0 + y) * width + x0, c.w);
            if (c.index == n) _whiteAt = new Vector2(x0 + spread + 2, y0 + spread + 2);
            else _box[c.index] = new Rectangle(x0 + spread, y0 + spread, c.w - 2 * spread, c.h - 2 * spread);
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            texture = tex;
        }
    }

    /// <summary>Buffers of one worker's distance transform, reused across its glyphs.</summary>
    private sealed class DistanceWork
    {
        private double[] _inside = Array.Empty<double>();
        private double[] _outside = Array.Empty<double>();
        private double[] _f = Array.Empty<double>();
        private double[] _d = Array.Empty<double>();
        private double[] _z = Array.Empty<double>();
        private int[] _v = Array.Empty<int>();
        private const double Far = 1e20;

        /// <summary>The glyph's signed distance field at 1/<paramref name="down"/> of its raster, with a margin of <paramref name="spread"/> texels, encoded 0..255 (128 on the edge).</summary>
        public byte[] Field(byte* coverage, int w, int h, int down, int spread, out int fw, out int fh)
        {
            var margin = spread * down;
            var bw = (w + down - 1) / down;
            var bh = (h + down - 1) / down;
            fw = bw + 2 * spread;
            fh = bh + 2 * spread;
            var W = fw * down;
            var H = fh * down;
            var n = W * H;
            if (_inside.Length < n)
            {
                _inside = new double[n];
                _outside = new double[n];
            }
            var m = Math.Max(W, H);
            if (_f.Length < m)
            {
                _f = new double[m];
                _d = new double[m];
                _z = new double[m + 1];
                _v = new int[m];
            }
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var gx = x - margin;
                var gy = y - margin;
                var inside = gx >= 0 && gy >= 0 && gx < w && gy < h && coverage[gy * w + gx] >= 128;
                // Squared distance to the nearest pixel of the other kind: 0 on the own side.
                _inside[y * W + x] = inside ? Far : 0;   // becomes the distance from an inside pixel to the outside
                _outside[y * W + x] = inside ? 0 : Far;
            }
            Transform(_inside, W, H);
            Transform(_outside, W, H);

            var field = new byte[fw * fh];
            var scale = 127.5 / spread;
            var inv = 1.0 / (down * down);
            for (var by = 0; by < fh; by++)
            for (var bx = 0; bx < fw; bx++)
            {
                var sum = 0.0;
                for (var sy = 0; sy < down; sy++)
                for (var sx = 0; sx < down; sx++)
                {
                    var i = (by * down + sy) * W + bx * down + sx;
                    // Pixel centres are half a pixel off the edge between them.
                    sum += _inside[i] > 0 ? Math.Sqrt(_inside[i]) - 0.5 : 0.5 - Math.Sqrt(_outside[i]);
                }
                var d = sum * inv / down;
                field[by * fw + bx] = (byte)Math.Clamp((int)Math.Round(127.5 + d * scale), 0, 255);
            }
            return field;
        }

        private void Transform(double[] grid, int W, int H)
        {
            for (var x = 0; x < W; x++)
            {
                for (var y = 0; y < H; y++) _f[y] = grid[y * W + x];
                Line(H);
                for (var y = 0; y < H; y++) grid[y * W + x] = _d[y];
            }
            for (var y = 0; y < H; y++)
            {
                Array.Copy(grid, y * W, _f, 0, W);
                Line(W);
                Array.Copy(_d, 0, grid, y * W, W);
            }
        }

        // The lower envelope of parabolas over one line (exact squared distances, linear time).
        private void Line(int n)
        {
            var f = _f;
            var v = _v;
            var z = _z;
            var k = 0;
            v[0] = 0;
            z[0] = double.NegativeInfinity;
            z[1] = double.PositiveInfinity;
            for (var q = 1; q < n; q++)
            {
                var s = (f[q] + q * q - (f[v[k]] + v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
                while (s <= z[k])
                {
                    k--;
                    s = (f[q] + q * q - (f[v[k]] + v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
                }
                k++;
                v[k] = q;
                z[k] = s;
                z[k + 1] = double.PositiveInfinity;
            }
            k = 0;
            for (var q = 0; q < n; q++)
            {
                while (z[k + 1] < q) k++;
                var dq = q - v[k];
                _d[q] = dq * dq + f[v[k]];
            }
        }
    }

    private int Slot(char ch)
    {
        var i = ch - FirstChar;
        return i >= 0 && i < _advance.Length ? i : _unknown;
    }

    /// <summary>Advance of a character in texels.</summary>
    public float Advance(char ch) => _advance[Slot(ch)];

    /// <summary>Width of a text drawn at <paramref name="size"/> with <paramref name="spacing"/> between characters (as the library measures it).</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.Length == 0) return 0f;
        var w = 0f;
        for (var i = 0; i < text.Length; i++) w += _advance[Slot(text[i])];
        return w * size / baseSize + spacing * (text.Length - 1);
    }

    /// <summary>Where a character's quad goes: its box in atlas texels and the box's corner from the pen (y from the line top); false for blanks.</summary>
    public bool Glyph(char ch, out Rectangle box, out Vector2 offset, out float advance)
    {
        var i = Slot(ch);
        box = _box[i];
        offset = _offset[i];
        advance = _advance[i];
        return !_blank[i];
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
