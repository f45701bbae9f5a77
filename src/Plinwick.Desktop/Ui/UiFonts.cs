using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// The HUD font at a ladder of pixel sizes, each loaded the first time a text needs it. A text is drawn
/// from the smallest size at least as large as it (scaled down a little with filtering), so it stays
/// crisp at any window size while a resize or a popping number loads at most a handful of fonts.
/// </summary>
public sealed class UiFonts : IDisposable
{
    private static readonly int[] Ladder = { 12, 14, 16, 19, 22, 26, 30, 35, 41, 48, 56, 66, 78, 92, 108, 128, 150, 176 };

    private readonly string? _path;
    private readonly Font _fallback;
    private readonly Font?[] _loaded = new Font?[Ladder.Length];

    /// <param name="path">The TTF file; with none, or one that cannot be read, the fallback font draws every size.</param>
    public UiFonts(string? path, Font fallback)
    {
        _path = path != null && File.Exists(path) ? path : null;
        _fallback = fallback;
    }

    /// <summary>The font to draw <paramref name="pixelSize"/> pixels with.</summary>
    public Font For(float pixelSize)
    {
        if (_path == null) return _fallback;
        var i = 0;
        while (i < Ladder.Length - 1 && Ladder[i] < pixelSize) i++;
        if (_loaded[i] is { } font) return font;
        var loaded = Raylib.LoadFontEx(_path, Ladder[i], null, 0);
        if (loaded.Texture.Id == 0) return _fallback;
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _loaded[i] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        for (var i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } f) Raylib.UnloadFont(f);
            _loaded[i] = null;
        }
    }
}
