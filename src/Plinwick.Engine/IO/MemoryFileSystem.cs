namespace Plinwick.Engine;

/// <summary>
/// Files kept in memory, for tests. Faults can be simulated: a read-only folder, a failing write
/// or read of chosen paths, and a hook that runs before every write (to hold a write in flight).
/// Safe to use from several threads.
/// </summary>
public sealed class MemoryFileSystem : IFileSystem
{
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _directories = new(StringComparer.Ordinal);
    private readonly List<string> _operations = new();
    private readonly Dictionary<string, FileEntryKind> _specials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _locks = new(StringComparer.Ordinal);

    /// <summary>When true every write, delete, move and folder creation fails as on a read-only folder.</summary>
    public volatile bool readOnly;

    /// <summary>Returns the exception a write to the path should fail with, or null to let it through.</summary>
    public Func<string, Exception?>? writeFault;

    /// <summary>Returns the exception a read of the path should fail with, or null to let it through.</summary>
    public Func<string, Exception?>? readFault;

    /// <summary>Runs on the writing thread before each write or delete, with the path.</summary>
    public Action<string>? beforeWrite;

    /// <summary>"write:PATH", "delete:PATH" and "move:SRC>DST" in the order they happened (successful ones only).</summary>
    public IReadOnlyList<string> operations
    {
        get { lock (_gate) return _operations.ToArray(); }
    }

    public void ClearOperations()
    {
        lock (_gate) _operations.Clear();
    }

    public IReadOnlyList<string> files
    {
        get { lock (_gate) return _files.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Puts a file in place directly, bypassing faults and the operation log.</summary>
    public void SetBytes(string path, byte[] bytes)
    {
        lock (_gate) _files[path] = bytes.ToArray();
    }

    public void SetText(string path, string text) => SetBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Puts a folder or a pipe where a file would be. A folder cannot be written or deleted as a file;
    /// a pipe can be deleted, and reading it blocks for <see cref="pipeReadBlockMs"/> and then fails,
    /// as a real one would block for ever.
    /// </summary>
    public void SetSpecial(string path, FileEntryKind kind)
    {
        if (kind is not (FileEntryKind.Directory or FileEntryKind.Other)) throw new ArgumentOutOfRangeException(nameof(kind));
        lock (_gate)
        {
            _files.Remove(path);
            _specials[path] = kind;
        }
    }

    public int pipeReadBlockMs = 3000;

    public bool IsLocked(string path)
    {
        lock (_gate) return _locks.Contains(path);
    }

    /// <summary>The file's text, or null when it does not exist (no faults applied).</summary>
    public string? GetText(string path)
    {
        lock (_gate) return _files.TryGetValue(path, out var b) ? FileSystemExtensions.DecodeUtf8(b) : null;
    }

    // As on the disk: anything but a folder counts as an existing file.
    public bool FileExists(string path)
    {
        lock (_gate) return _files.ContainsKey(path) || (_specials.TryGetValue(path, out var k) && k == FileEntryKind.Other);
    }

    public bool DirectoryExists(string path)
    {
        lock (_gate) return _directories.Contains(Trim(path)) || (_specials.TryGetValue(path, out var k) && k == FileEntryKind.Directory);
    }

    public FileEntry GetEntry(string path)
    {
        lock (_gate)
        {
            if (_files.TryGetValue(path, out var bytes)) return new FileEntry(FileEntryKind.File, bytes.Length);
            if (_specials.TryGetValue(path, out var kind)) return new FileEntry(kind, 0);
            return _directories.Contains(Trim(path)) ? new FileEntry(FileEntryKind.Directory, 0) : default;
        }
    }

    public IDisposable? TryLock(string path)
    {
        lock (_gate)
        {
            if (_locks.Contains(path)) return null;
            if (!_files.ContainsKey(path))
            {
                ThrowIfReadOnly(path);
                _files[path] = Array.Empty<byte>();
            }
            _locks.Add(path);
        }
        return new Lock(this, path);
    }

    private sealed class Lock : IDisposable
    {
        private readonly MemoryFileSystem _owner;
        private readonly string _path;
        private int _released;

        public Lock(MemoryFileSystem owner, string path)
        {
            _owner = owner;
            _path = path;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            lock (_owner._gate) _owner._locks.Remove(_path);
        }
    }

    public void CreateDirectory(string path)
    {
        ThrowIfReadOnly(path);
        lock (_gate) _directories.Add(Trim(path));
    }

    public byte[] ReadAllBytes(string path)
    {
        var fault = readFault?.Invoke(path);
        if (fault != null) throw fault;
        FileEntryKind special;
        lock (_gate) _specials.TryGetValue(path, out special);
        if (special == FileEntryKind.Other)
        {
#pragma warning disable RS0030 // A pipe nobody writes into really blocks the reader: tests measure that the game does not wait on it.
            Thread.Sleep(pipeReadBlockMs);
#pragma warning restore RS0030
            throw new IOException($"Reading '{path}' blocked: nothing writes into the pipe.");
        }
        if (special == FileEntryKind.Directory) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        lock (_gate)
        {
            if (!_files.TryGetValue(path, out var bytes)) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            return bytes.ToArray();
        }
    }

    public void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        BeginWrite(path);
        lock (_gate)
        {
            _files[path] = bytes.ToArray();
            _operations.Add("write:" + path);
        }
    }

    public void DeleteFile(string path)
    {
        beforeWrite?.Invoke(path);
        ThrowIfReadOnly(path);
        lock (_gate)
        {
            if (_files.Remove(path)) _operations.Add("delete:" + path);
            // A pipe goes like a file; a folder is not a file to delete, as on the disk.
            else if (_specials.TryGetValue(path, out var k) && k == FileEntryKind.Other && _specials.Remove(path)) _operations.Add("delete:" + path);
        }
    }

    public void MoveFile(string source, string destination, bool overwrite)
    {
        BeginWrite(destination);
        lock (_gate)
        {
            if (!_files.TryGetValue(source, out var bytes)) throw new FileNotFoundException($"Could not find file '{source}'.", source);
            if (!overwrite && _files.ContainsKey(destination)) throw new IOException($"The file '{destination}' already exists.");
            _files.Remove(source);
            _files[destination] = bytes;
            _operations.Add("move:" + source + ">" + destination);
        }
    }

    public Stream OpenWrite(string path)
    {
        BeginWrite(path);
        lock (_gate)
        {
            _files[path] = Array.Empty<byte>();
            _operations.Add("write:" + path);
        }
        return new FileStream(this, path);
    }

    private void BeginWrite(string path)
    {
        beforeWrite?.Invoke(path);
        ThrowIfReadOnly(path);
        lock (_gate)
        {
            if (_specials.ContainsKey(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
        var fault = writeFault?.Invoke(path);
        if (fault != null) throw fault;
    }

    private void ThrowIfReadOnly(string path)
    {
        if (readOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    private static string Trim(string path) => path.Length > 1 ? path.TrimEnd('/') : path;

    private void Append(string path, ReadOnlySpan<byte> data)
    {
        if (readOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        var fault = writeFault?.Invoke(path);
        if (fault != null) throw fault;
        lock (_gate)
        {
            _files.TryGetValue(path, out var old);
            old ??= Array.Empty<byte>();
            var grown = new byte[old.Length + data.Length];
            old.CopyTo(grown, 0);
            data.CopyTo(grown.AsSpan(old.Length));
            _files[path] = grown;
        }
    }

    // Every write lands in the file at once, so a test sees exactly what a crash would leave.
    private sealed class FileStream : Stream
    {
        private readonly MemoryFileSystem _owner;
        private readonly string _path;
        private bool _closed;

        public FileStream(MemoryFileSystem owner, string path)
        {
            _owner = owner;
            _path = path;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !_closed;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            _owner.Append(_path, buffer);
        }

        protected override void Dispose(bool disposing)
        {
            _closed = true;
            base.Dispose(disposing);
        }
    }
}
