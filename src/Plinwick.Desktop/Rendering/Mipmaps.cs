using Raylib_cs;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// Mipmap chains made on the CPU and uploaded with the texture. A software renderer makes them with a draw per
/// level, which cost the boot about 0.3 s for the font and the icon atlas; averaging each 2x2 block here gives
/// the same levels in a few milliseconds.
/// </summary>
internal static unsafe class Mipmaps
{
    /// <summary>
    /// A texture of <paramref name="image"/> (8-bit RGBA or grey-alpha, one level) with its whole chain down to
    /// 1x1. The image is left as it was.
    /// </summary>
    public static Texture2D Load(Image image)
    {
        var channels = image.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => 0,
        };
        if (channels == 0 || image.Mipmaps != 1 || image.Width <= 0 || image.Height <= 0)
        {
            // Not a format made here: the renderer makes the chain.
            var fallback = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref fallback);
            return fallback;
        }

        int w = image.Width, h = image.Height, levels = 1;
        long total = (long)w * h * channels;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
            levels++;
        }

        var data = (byte*)Raylib.MemAlloc((uint)total);
        var baseBytes = (long)image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, data, baseBytes, baseBytes);
        byte* src = data;
        w = image.Width;
        h = image.Height;
        for (var level = 1; level < levels; level++)
        {
            var dw = Math.Max(1, w / 2);
            var dh = Math.Max(1, h / 2);
            var dst = src + (long)w * h * channels;
            Halve(src, w, h, dst, dw, dh, channels);
            src = dst;
            w = dw;
            h = dh;
        }

        var chained = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
        var texture = Raylib.LoadTextureFromImage(chained);
        Raylib.MemFree(data);
        return texture;
    }

    // Each texel of the next level is the rounded mean of the 2x2 block above it (2x1 once a side is one texel).
    private static void Halve(byte* src, int w, int h, byte* dst, int dw, int dh, int channels)
    {
        for (var y = 0; y < dh; y++)
        {
            var y0 = Math.Min(2 * y, h - 1);
            var y1 = Math.Min(2 * y + 1, h - 1);
            var row0 = src + (long)y0 * w * channels;
            var row1 = src + (long)y1 * w * channels;
            var outRow = dst + (long)y * dw * channels;
            for (var x = 0; x < dw; x++)
            {
                var x0 = Math.Min(2 * x, w - 1) * channels;
                var x1 = Math.Min(2 * x + 1, w - 1) * channels;
                for (var c = 0; c < channels; c++)
                {
                    var sum = row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c];
                    outRow[x * channels + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
