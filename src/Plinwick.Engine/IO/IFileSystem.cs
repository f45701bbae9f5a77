using System.Text;

namespace Plinwick.Engine;

/// <summary>
/// The few file operations the game needs, so that saving and settings can run against the
/// disk in the game and against memory (with simulated faults) in tests.
/// Text is UTF-8 without a byte-order mark.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);
    bool DirectoryExists(string path);

    /// <summary>Creates the folder and its parents; an existing folder is no error.</summary>
    void CreateDirectory(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to storage before returning.</summary>
    void WriteAllBytes(string path, byte[] bytes);

    /// <summary>Like <see cref="WriteAllBytes(string, byte[])"/>, from a buffer the caller keeps (a save reuses its own).</summary>
    void WriteAllBytes(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Deletes the file; a missing file is no error.</summary>
    void DeleteFile(string path);

    /// <summary>Renames a file; with <paramref name="overwrite"/> an existing target is replaced in one step.</summary>
    void MoveFile(string source, string destination, bool overwrite);

    /// <summary>Creates or truncates the file and opens it for writing.</summary>
    Stream OpenWrite(string path);

    /// <summary>What stands at the path (following links), found without opening it: opening a pipe would block.</summary>
    FileEntry GetEntry(string path);

    /// <summary>
    /// Holds an exclusive lock on the file (created if missing) until disposed; null when another
    /// holder has it. Throws when the file can be neither created nor opened.
    /// </summary>
    IDisposable? TryLock(string path);
}

public enum FileEntryKind
{
    None,
    File,
    Directory,

    /// <summary>A pipe, socket or device: nothing to read a record from.</summary>
    Other,
}

public readonly record struct FileEntry(FileEntryKind kind, long length);

/// <summary>What <see cref="FileSystemExtensions.TryReadRegularFile"/> found.</summary>
public enum SmallFileRead
{
    /// <summary>Nothing stands at the path.</summary>
    Missing,
    Read,

    /// <summary>A folder, pipe, socket or device: never opened, as a pipe would block the reader for ever.</summary>
    NotRegular,

    /// <summary>Larger than the cap: not read at all.</summary>
    TooLarge,
}

public static class FileSystemExtensions
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string ReadAllText(this IFileSystem fileSystem, string path) => DecodeUtf8(fileSystem.ReadAllBytes(path));

    /// <summary>
    /// Reads a small file that something outside the game may have put there: only a regular file of at most
    /// <paramref name="maxBytes"/> is opened. Read errors reach the caller.
    /// </summary>
    public static SmallFileRead TryReadRegularFile(this IFileSystem fileSystem, string path, long maxBytes, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        var entry = fileSystem.GetEntry(path);
        if (entry.kind == FileEntryKind.None) return SmallFileRead.Missing;
        if (entry.kind != FileEntryKind.File) return SmallFileRead.NotRegular;
        if (entry.length > maxBytes) return SmallFileRead.TooLarge;
        bytes = fileSystem.ReadAllBytes(path);
        // It may have grown since it was looked at.
        if (bytes.Length > maxBytes)
        {
            bytes = Array.Empty<byte>();
            return SmallFileRead.TooLarge;
        }
        return SmallFileRead.Read;
    }

    public static void WriteAllText(this IFileSystem fileSystem, string path, string text) => fileSystem.WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>UTF-8 text of the bytes; a leading byte-order mark is dropped, invalid bytes become U+FFFD.</summary>
    public static string DecodeUtf8(byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8NoBom.GetString(bytes, start, bytes.Length - start);
    }
}
