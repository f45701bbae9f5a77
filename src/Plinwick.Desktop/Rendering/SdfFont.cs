using System.Numerics;
using Raylib_cs;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// The game's font as one signed-distance atlas (ASCII): every size, outline and soft shadow of a glyph is
/// drawn from it in a single quad by <see cref="TextShader"/>. Distances are measured to the edge the smoothed
/// raster implies (to a fraction of a pixel), so edges stay crisp when the atlas is scaled up or down.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
{
    public const int FirstChar = 32;
    public const int LastChar = 126;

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

    /// <param name="path">The TTF file; with none, or one that cannot be read, the built-in font's pixels are used.</param>
    public SdfFont(string? path, int baseSize = 64)
    {
        byte[]? file = null;
        if (path != null && Plinwick.Engine.RealFileSystem.Instance.FileExists(path))
        {
            try { file = Plinwick.Engine.RealFileSystem.Instance.ReadAllBytes(path); }
            catch (IOException e) { Plinwick.Engine.Log.Warning($"Font file \"{path}\" could not be read ({e.Message}); texts use the built-in font."); }
        }
        GlyphInfo* glyphs = null;
        if (file != null)
        {
            fixed (byte* p = file) glyphs = Raylib.LoadFontData(p, file.Length, baseSize, null, 0, FontType.Default);
        }
        if (glyphs != null)
        {
            this.baseSize = baseSize;
            spread = Math.Max(2, baseSize / 4);
            try { Build(glyphs); }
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
            Build(glyphs);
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

    private void Build(GlyphInfo* glyphs)
    {
        var n = LastChar - FirstChar + 1;
        var cells = new Cell[n];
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
            fields[i] = work.Field((byte*)img.Data, img.Width, img.Height, spread, out var fw, out var fh);
            sizes[i] = (fw, fh);
            return work;
        }, _ => { });

        for (var i = 0; i < n; i++)
        {
            var g = glyphs[i];
            _advance[i] = g.AdvanceX;
            if (fields[i] == null)
            {
                _blank[i] = true;
                continue;
            }
            cells[count++] = new Cell(i, sizes[i].w, sizes[i].h, fields[i]);
            _offset[i] = new Vector2(g.OffsetX, g.OffsetY);
        }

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
            _box[c.index] = new Rectangle(x0 + spread, y0 + spread, c.w - 2 * spread, c.h - 2 * spread);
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
        private double[] _grid = Array.Empty<double>();
        private byte[] _ink = Array.Empty<byte>();
        private double[] _f = Array.Empty<double>();
        private double[] _d = Array.Empty<double>();
        private double[] _z = Array.Empty<double>();
        private int[] _v = Array.Empty<int>();
        private const double Far = 1e20;

        /// <summary>
        /// The glyph's signed distance field with a margin of <paramref name="spread"/> texels, encoded 0..255
        /// (128 on the edge). The edge runs through the smoothed pixels of the raster: each is a point whose
        /// own distance to it follows from its coverage, and every texel takes the nearest such point.
        /// </summary>
        // Run once at start: compiled optimised straight away, not first as slow start-up code.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public byte[] Field(byte* coverage, int w, int h, int spread, out int fw, out int fh)
        {
            fw = w + 2 * spread;
            fh = h + 2 * spread;
            var n = fw * fh;
            if (_grid.Length < n)
            {
                _grid = new double[n];
                _ink = new byte[n];
            }
            var m = Math.Max(fw, fh);
            if (_f.Length < m)
            {
                _f = new double[m];
                _d = new double[m];
                _z = new double[m + 1];
                _v = new int[m];
            }
            Array.Clear(_ink, 0, n);
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                _ink[(y + spread) * fw + x + spread] = coverage[y * w + x];
            for (var y = 0; y < fh; y++)
            for (var x = 0; x < fw; x++)
            {
                var i = y * fw + x;
                var c = _ink[i];
                var e = Far;
                if (c > 0 && c < 255) e = Math.Abs(c / 255.0 - 0.5);
                else
                {
                    // A hard step to a neighbour of the other side: the edge lies half a pixel away.
                    var inside = c >= 128;
                    if ((x > 0 && _ink[i - 1] >= 128 != inside) || (x < fw - 1 && _ink[i + 1] >= 128 != inside) ||
                        (y > 0 && _ink[i - fw] >= 128 != inside) || (y < fh - 1 && _ink[i + fw] >= 128 != inside)) e = 0.5;
                }
                _grid[i] = e >= Far ? Far : e * e;
            }
            Transform(_grid, fw, fh);

            var field = new byte[n];
            var scale = 127.5 / spread;
            for (var i = 0; i < n; i++)
            {
                var d = Math.Sqrt(_grid[i]);
                if (_ink[i] < 128) d = -d;
                field[i] = (byte)Math.Clamp((int)Math.Round(127.5 + d * scale), 0, 255);
            }
            return field;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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
