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
    private readonly Rendering.WorldRenderer _world;
    private readonly DesktopAudio _audio;

    public DesktopFrontEnd(Engine engine)
    {
        _engine = engine;
        _audio = new DesktopAudio();
        engine.audio.output = _audio;
        _world = new Rendering.WorldRenderer();
        _ui = new UiRenderer(_world.font, ownsFont: false);
    }

    /// <summary>Draw calls of the world in the last frame.</summary>
    public int drawCalls => _world.drawCalls;

    /// <summary>Vertices of the world's models in the last frame.</summary>
    public int drawnVertices => _world.drawnVertices;

    /// <summary>How many times the static scenery has been merged so far.</summary>
    public int staticBuilds => _world.staticBuilds;

    public void FeedInput(Vector2 screen) => DesktopInput.FeedFromRaylib(screen);

    public void Draw(Vector2 screen)
    {
        _world.Draw(_engine);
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

    public void Dispose()
    {
        _engine.audio.output = null;
        _ui.Dispose();
        _world.Dispose();
        _audio.Dispose();
    }
}
