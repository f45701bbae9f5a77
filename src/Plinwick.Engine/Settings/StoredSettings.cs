using System.Globalization;
using System.Text.Json;

namespace Plinwick.Engine;

/// <summary>
/// Key-value settings kept in "settings.json" in the data folder. Values live in memory;
/// <see cref="Save"/> writes them at once, through a temporary file renamed over the old one so
/// that a crash leaves either the old or the new file, never half of one. A damaged file gives
/// defaults (with one warning) and is replaced at the next save; a folder that cannot be
/// written gives an error line and the game goes on with the values in memory.
/// A key holds one value of one kind: reading it as another kind gives the default.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";
    private const string TempSuffix = ".tmp";

    /// <summary>A settings file holds a few keys; anything larger is damage and is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly IFileSystem _fileSystem;
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);

    public string filePath { get; }

    /// <summary>Reads the settings file of <paramref name="dataPath"/> (missing or damaged: no values).</summary>
    public StoredSettings(IFileSystem fileSystem, string dataPath)
    {
        _fileSystem = fileSystem;
        filePath = Path.Combine(dataPath, FileName);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            // The same key again (the slot index at every pass) is set in place: no new node.
            _floats.Remove(key);
            _strings.Remove(key);
            _ints[key] = value;
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            _ints.Remove(key);
            _strings.Remove(key);
            _floats[key] = value;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _strings[key] = value;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) RemoveUnlocked(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
        }
    }

    /// <summary>Writes every value to the file now. False (and one error line) when the file cannot be written.</summary>
    public bool Save()
    {
        if (TrySave(out var failure)) return true;
        Log.Error(failure!);
        return false;
    }

    /// <summary>
    /// <see cref="Save"/> for a worker thread, which has no log of the game: false with the line that
    /// <see cref="Save"/> would have logged, for the caller to write on the loop.
    /// </summary>
    public bool TrySave(out string? failure)
    {
        failure = null;
        var temp = _tempPath ??= filePath + TempSuffix;
        lock (_saveGate)
        {
            // Encoded into the kept buffer under the save lock: no other save writes from it meanwhile.
            lock (_gate) Encode();
            try
            {
                _fileSystem.WriteAllBytes(temp, _encoded.WrittenSpan);
                _fileSystem.MoveFile(temp, filePath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                failure = $"Stored settings could not be saved to [{filePath}]: {e.Message}";
                try { _fileSystem.DeleteFile(temp); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // The folder refuses everything; the error above says so.
                }
                return false;
            }
        }
    }

    private void RemoveUnlocked(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    /// <summary>True when a settings file was there but could not be read or decoded: its values are lost, not absent.</summary>
    public bool wasDamaged { get; private set; }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // Only a regular file of a sane size is opened: reading a pipe put in its place would hang the start.
            var entry = _fileSystem.GetEntry(filePath);
            if (entry.kind == FileEntryKind.None) return;
            if (entry.kind != FileEntryKind.File) throw new IOException("it is not a regular file");
            if (entry.length > MaxFileBytes) throw new IOException($"it is {entry.length} bytes, too large for a settings file");
            bytes = _fileSystem.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            wasDamaged = true;
            Log.Warning($"Stored settings file [{filePath}] could not be read, using defaults: {e.Message}");
            return;
        }
        try
        {
            Decode(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            DeleteAll();
            wasDamaged = true;
            Log.Warning($"Stored settings file [{filePath}] is damaged, using defaults: {e.Message}");
        }
    }

    // {"ints":{"key":1},"floats":{"key":0.5},"strings":{"key":"text"}}, keys in ordinal order.
    // The settings are saved with every save pass (the slot index): buffer and writer are kept.
    private readonly System.Buffers.ArrayBufferWriter<byte> _encoded = new(256);
    private Utf8JsonWriter? _writer;
    private string? _tempPath;

    private void Encode()
    {
        _encoded.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_encoded);
        w.Reset(_encoded);
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var (k, v) in _ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in _floats)
        {
            if (float.IsFinite(v)) w.WriteNumber(k, v);
            else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in _strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private void Decode(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        var ints = new List<(string, int)>();
        var floats = new List<(string, float)>();
        var strings = new List<(string, string)>();
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints":
                        ints.Add((p.Name, p.Value.GetInt32()));
                        break;
                    case "floats":
                        floats.Add((p.Name, p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle()));
                        break;
                    case "strings":
                        strings.Add((p.Name, p.Value.GetString() ?? throw new FormatException($"\"{p.Name}\" is null")));
                        break;
                }
            }
        }
        lock (_gate)
        {
            foreach (var (k, v) in ints) _ints[k] = v;
            foreach (var (k, v) in floats) _floats[k] = v;
            foreach (var (k, v) in strings) _strings[k] = v;
        }
    }
}
