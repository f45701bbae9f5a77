using System.Text;

namespace Plinwick.Engine;

/// <summary>
/// Writes every message of a log stream to "plinwick.log" in the data folder; the file of the
/// previous run is kept as "plinwick-prev.log". A failure to write only switches the sink off:
/// logging must never break the game.
/// </summary>
public sealed class LogFileSink : IDisposable
{
    public const string FileName = "plinwick.log";
    public const string PreviousFileName = "plinwick-prev.log";

    private readonly object _gate = new();
    private readonly LogStream _stream;
    private StreamWriter? _writer;

    public string filePath { get; }

    /// <summary>False once the file could not be opened or written; later messages are dropped.</summary>
    public bool isWriting
    {
        get { lock (_gate) return _writer != null; }
    }

    private LogFileSink(LogStream stream, string filePath)
    {
        _stream = stream;
        this.filePath = filePath;
    }

    /// <summary>Rotates the old file, opens a new one and subscribes to <paramref name="stream"/>. Never throws.</summary>
    public static LogFileSink Attach(LogStream stream, IFileSystem fileSystem, string dataPath)
    {
        var sink = new LogFileSink(stream, Path.Combine(dataPath, FileName));
        try
        {
            if (fileSystem.FileExists(sink.filePath)) fileSystem.MoveFile(sink.filePath, Path.Combine(dataPath, PreviousFileName), overwrite: true);
            sink._writer = new StreamWriter(fileSystem.OpenWrite(sink.filePath), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e)
        {
            sink.Fail(e);
            return sink;
        }
        stream.messageReceived += sink.OnMessage;
        return sink;
    }

    private void OnMessage(LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.Write(LogStream.Prefix(entry.type));
                _writer.WriteLine(entry.message);
                if (entry.type is LogType.Error or LogType.Exception or LogType.Assert && !string.IsNullOrWhiteSpace(entry.stackTrace))
                {
                    foreach (var line in entry.stackTrace.Split('\n'))
                    {
                        var trimmed = line.TrimEnd('\r');
                        if (trimmed.Length > 0) _writer.WriteLine("    " + trimmed.TrimStart());
                    }
                }
            }
            catch (Exception e)
            {
                Fail(e);
            }
        }
    }

    private void Fail(Exception e)
    {
        try { _writer?.Dispose(); }
        catch
        {
            // Closing a broken file may fail again; nothing more to do.
        }
        _writer = null;
        // Not through the log: that would come straight back here.
        try { Console.Error.WriteLine($"[Warning] Log file [{filePath}] is off: {e.Message}"); }
        catch
        {
            // No console either.
        }
    }

    public void Dispose()
    {
        _stream.messageReceived -= OnMessage;
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch
            {
                // Already failing; the game is closing anyway.
            }
            _writer = null;
        }
    }
}
