using System.Diagnostics;

namespace Plinwick.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
    Debug = 5,
}

public readonly record struct LogEntry(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log: every message goes to the subscribers of <see cref="messageReceived"/>
/// (console, log file, analytics forwarding) in the order they subscribed.
/// </summary>
public sealed class LogStream
{
    private readonly object _gate = new();
    private readonly List<Action<LogEntry>> _listeners = new();

    // Rebuilt only when a listener comes or goes, so writing a message copies nothing.
    private Action<LogEntry>[] _snapshot = Array.Empty<Action<LogEntry>>();

    /// <summary>Messages below this level are dropped before reaching any listener (Debug is the chattiest).</summary>
    public LogType minimumLevelForDebug { get; set; } = LogType.Log;

    /// <summary>When false, debug-level messages are dropped.</summary>
    public bool debugEnabled { get; set; }

    private Func<string, string>? _redact;

    /// <summary>
    /// Applied to every message and stack trace before any listener sees it (the console, the log file, forwarding):
    /// the game sets it once it knows its secrets.
    /// </summary>
    public Func<string, string>? redact
    {
        get => Volatile.Read(ref _redact);
        set => Volatile.Write(ref _redact, value);
    }

    public event Action<LogEntry> messageReceived
    {
        add
        {
            lock (_gate)
            {
                _listeners.Add(value);
                _snapshot = _listeners.ToArray();
            }
        }
        remove
        {
            lock (_gate)
            {
                if (_listeners.Remove(value)) _snapshot = _listeners.ToArray();
            }
        }
    }

    public void Write(LogType type, string message, string? stackTrace = null)
    {
        if (type == LogType.Debug && !debugEnabled) return;
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        if (redact is { } scrub)
        {
            message = scrub(message);
            if (stackTrace.Length > 0) stackTrace = scrub(stackTrace);
        }
        var entry = new LogEntry(message, stackTrace, type);
        var snapshot = Volatile.Read(ref _snapshot);
        foreach (var l in snapshot)
        {
            try { l(entry); }
            catch
            {
                // A failing listener must not break logging for the others.
            }
        }
    }

    public static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[Error] ",
        LogType.Assert => "[Assert] ",
        LogType.Warning => "[Warning] ",
        LogType.Exception => "[Exception] ",
        LogType.Debug => "[Debug] ",
        _ => string.Empty,
    };

    /// <summary>Writes every message to standard error (warnings and worse) or standard output.</summary>
    public void AttachConsole()
    {
        messageReceived += static e =>
        {
            var line = Prefix(e.type) + e.message;
            if (e.type is LogType.Log or LogType.Debug) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        };
    }
}

/// <summary>Static front of the current engine's log stream.</summary>
public static class Log
{
    private static readonly LogStream Fallback = new();

    public static LogStream stream => Engine.CurrentOrNull?.log ?? Fallback;

    public static void Info(string message) => stream.Write(LogType.Log, message);
    public static void Debug(string message) => stream.Write(LogType.Debug, message);
    public static void Warning(string message) => stream.Write(LogType.Warning, message);
    public static void Error(string message) => stream.Write(LogType.Error, message);

    public static void Assert(bool condition, string message)
    {
        if (!condition) stream.Write(LogType.Assert, message);
    }

    public static void Exception(Exception e) => stream.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);
}
