using System.Numerics;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

using Engine = Plinwick.Engine.Engine;

/// <summary>Everything the window adds to the headless game: drawing, input and sound output.</summary>
public sealed class DesktopFrontEnd : IDisposable
{
    private readonly Engine _engine;
    private readonly UiRenderer _ui;

    public DesktopFrontEnd(Engine engine)
    {
        _engine = engine;
        _ui = new UiRenderer(LoadFont(out var owns), owns);
    }

    /// <summary>The shipped TTF at a large size, so labels stay crisp when scaled down.</summary>
    private static Font LoadFont(out bool owns)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
        if (file == null)
        {
            Log.Warning("No font found in " + dir + "; using the built-in one.");
            owns = false;
            return Raylib.GetFontDefault();
        }
        var codepoints = new int[95 + 6];
        for (var i = 0; i < 95; i++) codepoints[i] = 32 + i;
        // A few symbols the HUD uses.
        codepoints[95] = '×';
        codepoints[96] = '•';
        codepoints[97] = '…';
        codepoints[98] = '✓';
        codepoints[99] = '★';
        codepoints[100] = '♪';
        var font = Raylib.LoadFontEx(file, 96, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        owns = true;
        return font;
    }

    public void FeedInput(Vector2 screen) { }

    public void Draw(Vector2 screen)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(135, 206, 235, 255));
        _ui.Draw(_engine, screen);
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG.</summary>
    public static unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!Raylib.ExportImage(image, full)) Console.Error.WriteLine("Plinwick: could not write the screenshot " + full);
        Raylib.UnloadImage(image);
    }

    public void Dispose() => _ui.Dispose();
}
