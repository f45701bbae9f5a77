using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvane.Core;
using Plinwick.Desktop.Rendering;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Rendering;

/// <summary>The static scenery merged into a few meshes must look as the same models drawn one by one.</summary>
[Collection(nameof(InProcessWindow))]
public sealed partial class MergedSceneryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-merge-" + Guid.NewGuid().ToString("N"));
    private Process? _xvfb;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        _xvfb?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A display for the window: the one we run on, or a virtual X server of our own.</summary>
    private void EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var info = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true };
        try
        {
            _xvfb = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("This test draws in a window: it needs an X display or Xvfb on the PATH (" + e.Message + ").");
        }
        var number = _xvfb!.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number.");
        // The window library reads the process's own environment, not .NET's copy of it.
        SetEnv("DISPLAY", ":" + number!.Trim(), 1);
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
    }

    private static unsafe byte[] Capture(WorldRenderer renderer, Plinwick.Engine.Engine engine)
    {
        Raylib.BeginDrawing();
        renderer.Draw(engine);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_merged_scenery_draws_the_picture_of_the_separate_models()
    {
        EnsureDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Plinwick merge test");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var app = GameApplication.Create(new GameApplicationOptions { dataDir = _dir, logToConsole = false, random = new SeededRandom(2) });
            app.Start();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!app.entry!.isInitialized && DateTime.UtcNow < deadline)
            {
                app.engine.Step(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.True(app.entry.isInitialized);
            // Past the loading overlay's fade: the farm itself is on screen.
            app.engine.RunFor(2f);

            using var renderer = new WorldRenderer();
            // The engine does not step between the two pictures, so only the way of drawing differs.
            renderer.mergeStatic = true;
            Capture(renderer, app.engine);
            var merged = Capture(renderer, app.engine);
            var mergedCalls = renderer.drawCalls;
            renderer.mergeStatic = false;
            var separate = Capture(renderer, app.engine);
            var separateCalls = renderer.drawCalls;

            Assert.True(renderer.staticBuilds >= 1, "nothing was merged");
            Assert.True(mergedCalls < separateCalls, $"{mergedCalls} calls merged, {separateCalls} separate");
            Assert.Equal(separate.Length, merged.Length);
            var differing = 0;
            var maxDelta = 0;
            for (var i = 0; i < merged.Length; i += 4)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(merged[i + c] - separate[i + c]));
                maxDelta = Math.Max(maxDelta, d);
                // Colours baked into the merged vertices round to whole steps; a step or two is the same picture.
                if (d > 3) differing++;
            }
            var pixels = merged.Length / 4;
            Assert.True(differing <= pixels / 1000, $"{differing} of {pixels} pixels differ by more than 3 (largest difference {maxDelta})");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
