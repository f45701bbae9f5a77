using System.Diagnostics;

namespace Plinwick.Desktop.Tests;

/// <summary>The game's executable started as a process of its own, its output drained.</summary>
internal static class GameProcess
{
    public static Process Start(params string[] args) => Start(drain: true, args);

    public static Process Start(bool drain, params string[] args) => Start(drain ? static _ => { } : null, null, args);

    /// <param name="onOutput">gets each line the game prints (both streams are drained); with none, both are left to the caller</param>
    /// <param name="display">the X display the game's window opens on; by default this process's</param>
    public static Process Start(Action<string>? onOutput, string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        var p = Process.Start(start)!;
        if (onOutput == null) return p;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) onOutput(e.Data);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
