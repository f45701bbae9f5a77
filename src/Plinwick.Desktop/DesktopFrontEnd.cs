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
    private readonly RaylibInputState _window = new();

    public DesktopFrontEnd(Engine engine) : this(engine, null) { }

    /// <param name="models">The models, built ahead on a worker; with none they are built here.</param>
    /// <param name="farm">The running farm's systems, once there: the farmer's overlays look at it.</param>
    internal DesktopFrontEnd(Engine engine, Models.ModelLibrary? models, Func<Korvane.ECS.MasterSystem?>? farm = null)
    {
        _engine = engine;
        _audio = new DesktopAudio();
        engine.audio.output = _audio;
        _world = new Rendering.WorldRenderer(null, models);
        if (farm != null) _world.farmMaster = farm;
        _ui = new UiRenderer(_world.labels, _world.atlas);
    }

    /// <summary>Draw calls of the world in the last frame.</summary>
    public int drawCalls => _world.drawCalls;

    /// <summary>Vertices of the world's models in the last frame.</summary>
    public int drawnVertices => _world.drawnVertices;

    /// <summary>Triangles of the world's models in the last frame.</summary>
    public int drawnTriangles => _world.drawnTriangles;

    /// <summary>How many times the static scenery has been merged so far.</summary>
    public int staticBuilds => _world.staticBuilds;

    /// <summary>This frame's pointer, keys and pad into the game (before it ticks). Esc is the back key, F11 fullscreen.</summary>
    public void FeedInput(Vector2 screen)
    {
        _engine.screen.Set((int)screen.X, (int)screen.Y);
        WindowFocus.Report(_engine, _window);
        DesktopInput.FeedFromRaylib(screen, _engine.uiPointer);
        // The library's queue of pressed keys keeps a tap shorter than a frame, which the key's state misses.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Escape) _engine.PressBack();
            else if (key == KeyboardKey.F11) ToggleFullscreen();
        }
    }

    private readonly WindowFullscreen _fullscreen = new();

    private void ToggleFullscreen() => _fullscreen.Toggle();

    /// <summary>Milliseconds the screen UI took to draw in the last frame (for the bench figures).</summary>
    public double lastUiMilliseconds { get; private set; }

    public void Draw(Vector2 screen)
    {
        _world.Draw(_engine);
        // What the world left batched is the world's: drawn before the UI's clock starts.
        Rlgl.DrawRenderBatchActive();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        _ui.Draw(_engine, screen);
        // Draw calls are batched: flush them, so the time is the UI's own.
        Rlgl.DrawRenderBatchActive();
        lastUiMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Keeps the window's size and place for the next run (the windowed ones while fullscreen).</summary>
    public void StoreWindow()
    {
        var settings = _engine.storedSettings;
        if (settings == null) return;
        if (_fullscreen.covering || Raylib.IsWindowFullscreen())
        {
            if (_fullscreen.windowed is { } w)
            {
                settings.SetString(WindowPlacement.Key, WindowPlacement.Format(w));
                settings.Save();
            }
            return;
        }
        WindowPlacement.Store(settings);
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG.</summary>
    public static unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) RealFileSystem.Instance.CreateDirectory(dir);
        if (!Raylib.ExportImage(image, full)) Console.Error.WriteLine("Plinwick: could not write the screenshot " + full);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        _engine.audio.output = null;
        _world.Dispose();
        _audio.Dispose();
    }
}
