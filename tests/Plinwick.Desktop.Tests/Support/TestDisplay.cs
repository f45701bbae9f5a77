using System.Diagnostics;
using System.Runtime.InteropServices;
using Korvane.Core;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop.Tests.Rendering;

/// <summary>Tests that open the window in this process: one at a time, the library's state is global.</summary>
[CollectionDefinition(nameof(InProcessWindow), DisableParallelization = true)]
public sealed class InProcessWindow;

/// <summary>
/// A live X display for a window opened in the test process: the one named, if its server answers, or a
/// virtual X server of our own, stopped on dispose (and the name put back, so no later test finds a dead one).
/// </summary>
internal sealed partial class TestDisplay : IDisposable
{
    private readonly string? _before = Environment.GetEnvironmentVariable("DISPLAY");
    private Process? _xvfb;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public void Ensure()
    {
        if (Alive(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        (_xvfb, var display) = StartServer();
        // The window library reads the process's own environment, not .NET's copy of it.
        SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }

    /// <summary>A virtual X server on a free display number, and that display's name (":N"); the caller stops it.</summary>
    public static (Process server, string display) StartServer()
    {
        var info = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true };
        Process? server = null;
        try
        {
            server = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("This test draws in a window: it needs an X display or Xvfb on the PATH (" + e.Message + ").");
        }
        var number = server!.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number.");
        return (server, ":" + number!.Trim());
    }

    /// <summary>Boots the real farm on a new data folder in a window of its own, past the loading overlay's fade, and hands it over; the window closes afterwards.</summary>
    public void WithFarm(string dataDir, int width, int height, string title, Action<GameApplication> body)
    {
        Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady());
        try
        {
            // The test owns the folder and removes it.
            using var farm = new Korvane.Tests.Core.RealFarm(new Korvane.Tests.Core.RealFarmOptions { seed = 2, dir = dataDir, keepDir = true, collectLog = false });
            farm.engine.RunFor(2f);
            body(farm.app);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws one frame and returns its pixels (RGBA, rows from the top) and its width.</summary>
    public static unsafe byte[] Capture(Action draw, out int width)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            width = image.Width;
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Whether a local display's server answers (another test may have named one and stopped it).</summary>
    private static bool Alive(string? display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        if (!display.StartsWith(':')) return true;
        var path = "/tmp/.X11-unix/X" + display.TrimStart(':').Split('.')[0];
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(2000);
        }
        _xvfb.Dispose();
        if (_before == null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", _before, 1);
        Environment.SetEnvironmentVariable("DISPLAY", _before);
    }
}
