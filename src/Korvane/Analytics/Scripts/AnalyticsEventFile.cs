using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Plinwick.Engine;

namespace Korvane.Analytics;

/// <summary>
/// Where the offline clients keep what they would have sent: one JSON line per event (time, service, name,
/// parameters) in "analytics-events.jsonl" in the data folder. When the next line would take the file over
/// <see cref="maxBytes"/>, the file becomes "analytics-events-1.jsonl" (replacing the older one) and a new one
/// starts, so the two never hold more than twice the cap. Configured keys are redacted from every line. A file
/// that cannot be written switches the writer off with one warning: analytics must never break the game.
/// Safe to call from several threads (errors are forwarded from wherever they are logged).
/// </summary>
public sealed class AnalyticsEventFile : IDisposable
{
    public const string FileName = "analytics-events.jsonl";
    public const string PreviousFileName = "analytics-events-1.jsonl";
    public const long DefaultMaxBytes = 256 * 1024;

    // A local text file, not a web page: only what JSON itself needs is escaped, so "<data>" stays readable.
    private static readonly JsonWriterOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly IFileSystem _fileSystem;
    private readonly AnalyticsConfiguration _configuration;
    private readonly Func<DateTime> _now;
    private Stream? _stream;
    private long _size;
    private bool _failed;
    private bool _closed;

    public string filePath { get; }
    public string previousFilePath { get; }
    public long maxBytes { get; }

    public AnalyticsEventFile(IFileSystem fileSystem, string dataPath, AnalyticsConfiguration configuration, long maxBytes = DefaultMaxBytes, Func<DateTime>? now = null)
    {
        _fileSystem = fileSystem;
        _configuration = configuration;
#pragma warning disable RS0030 // The default of the injected calendar clock: events carry real dates.
        _now = now ?? (static () => DateTime.UtcNow);
#pragma warning restore RS0030
        this.maxBytes = Math.Max(1024, maxBytes);
        filePath = Path.Combine(dataPath, FileName);
        previousFilePath = Path.Combine(dataPath, PreviousFileName);
    }

    /// <summary>False once the file could not be written; later events are dropped.</summary>
    public bool isWriting
    {
        get { lock (_gate) return !_failed; }
    }

    public void Append(string service, string name, IReadOnlyDictionary<string, string>? parameters)
    {
        lock (_gate)
        {
            if (_failed || _closed) return;
            var line = Line(service, name, parameters);
            try
            {
                _stream ??= Open();
                if (_size > 0 && _size + line.Length > maxBytes) Rotate();
                _stream!.Write(line);
                _stream.Flush();
                _size += line.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Fail(e);
            }
        }
    }

    // Under the lock: every line is built in the same kept buffer and writer.
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _json;

    private ReadOnlySpan<byte> Line(string service, string name, IReadOnlyDictionary<string, string>? parameters)
    {
        _line.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_line, Json);
        json.Reset(_line);
        json.WriteStartObject();
        Span<char> time = stackalloc char[24];
        _now().ToUniversalTime().TryFormat(time, out var length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        json.WriteString("time", time[..length]);
        json.WriteString("service", service);
        json.WriteString("name", _configuration.Redact(name));
        json.WriteStartObject("parameters");
        // The clients hand in their own tables: walked without boxing an enumerator.
        if (parameters is Dictionary<string, string> table)
        {
            foreach (var (key, value) in table) WriteParameter(json, key, value);
        }
        else if (parameters != null)
        {
            foreach (var (key, value) in parameters) WriteParameter(json, key, value);
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        return _line.WrittenSpan;
    }

    private void WriteParameter(Utf8JsonWriter json, string key, string? value) =>
        json.WriteString(_configuration.Redact(key), _configuration.Redact(value ?? string.Empty));

    /// <summary>
    /// Opens the file, keeping what an earlier run wrote. Only a regular file is touched: a pipe in its place would
    /// block the game in the open. One at or over the cap is rotated unread; a torn last line (a run killed in the
    /// middle of an append) is ended, so the next event starts a line of its own.
    /// </summary>
    private Stream Open()
    {
        byte[] earlier = Array.Empty<byte>();
        var entry = _fileSystem.GetEntry(filePath);
        if (entry.kind is FileEntryKind.Directory or FileEntryKind.Other) throw new NotRegularFileException();
        if (entry.kind == FileEntryKind.File)
        {
            if (entry.length >= maxBytes || _fileSystem.TryReadRegularFile(filePath, maxBytes - 1, out earlier) == SmallFileRead.TooLarge)
            {
                _fileSystem.MoveFile(filePath, previousFilePath, overwrite: true);
                earlier = Array.Empty<byte>();
            }
        }
        var stream = _fileSystem.OpenWrite(filePath);
        stream.Write(earlier);
        _size = earlier.Length;
        if (earlier.Length > 0 && earlier[^1] != (byte)'\n')
        {
            stream.WriteByte((byte)'\n');
            _size++;
        }
        return stream;
    }

    private sealed class NotRegularFileException() : IOException("it is not a regular file");

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        _fileSystem.MoveFile(filePath, previousFilePath, overwrite: true);
        _stream = _fileSystem.OpenWrite(filePath);
        _size = 0;
    }

    private void Fail(Exception e)
    {
        _failed = true;
        try { _stream?.Dispose(); }
        catch
        {
            // Closing a broken file may fail again; nothing more to do.
        }
        _stream = null;
        // A warning is never forwarded as an event, so this cannot come back here.
        if (e is NotRegularFileException) Log.Warning($"The analytics event file is off: \"{FileName}\" in the data folder is not a regular file.");
        else Log.Warning($"The analytics event file is off: {e.GetType().Name}.");
    }

    /// <summary>Closes the file; later events are dropped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            try { _stream?.Dispose(); }
            catch
            {
                // The game is closing; the lines written so far are flushed already.
            }
            _stream = null;
        }
    }
}
