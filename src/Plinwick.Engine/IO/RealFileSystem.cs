/*
 * Carries out file operations directly on the machine's disk, mostly by handing them to the
 * runtime's File, Directory and FileStream. Looking up what a path is goes first to Statx, which
 * asks the Linux kernel for type and size in one call, and drops to the runtime's own checks when
 * that gives no answer. The only state is Statx's flag that the native call cannot be used.
 */
using System.Runtime.InteropServices;

namespace Plinwick.Engine;

/// <summary>The machine's file system.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one door to the disk: everything else goes through IFileSystem.")]
public sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes.AsSpan());

    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        // Create empties an existing file before the first byte is written, so a write that fails
        // midway has already lost the old content.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        // Past the OS cache too: a save is only worth counting once it is on storage.
        stream.Flush(flushToDisk: true);
    }

    public void DeleteFile(string path)
    {
        // The check also covers a missing parent folder, for which File.Delete would throw.
        if (File.Exists(path)) File.Delete(path);
    }

    public void MoveFile(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public Stream OpenWrite(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);

    public FileEntry GetEntry(string path)
    {
        // True is final even when nothing exists: the entry is then default, and the slower checks
        // below are skipped.
        if (Statx.TryGet(path, out var entry)) return entry;
        if (Directory.Exists(path)) return new FileEntry(FileEntryKind.Directory, 0);
        var info = new FileInfo(path);
        return info.Exists ? new FileEntry(FileEntryKind.File, info.Length) : default;
    }

    /// <summary>
    /// The returned stream is the lock, so the caller holds it until disposal. Null means the file
    /// exists but could not be opened exclusively; when the file does not exist, the exception goes
    /// to the caller.
    /// </summary>
    public IDisposable? TryLock(string path)
    {
        try
        {
            // On Unix the runtime takes an advisory flock for FileShare.None; the kernel drops it when the process dies.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            return null;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A read-only folder: a lock on the file as it is still keeps a second start out.
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (IOException) { return null; }
        }
    }

    // The file type from statx(2), whose layout is the same on every Linux architecture.
    private static class Statx
    {
        private const int AtFdCwd = -100;
        private const uint MaskTypeAndSize = 0x1 | 0x200;
        private const int ModeOffset = 28;
        private const int SizeOffset = 40;
        private const int TypeMask = 0xF000;
        private const int RegularFile = 0x8000;
        private const int DirectoryType = 0x4000;
        private const int NoSuchEntry = 2;
        private const int NotADirectory = 20;

        /// <summary>
        /// Starts true off Linux and is never set back, so a missing library or function costs one
        /// exception instead of one per lookup.
        /// </summary>
        private static bool _unavailable = !OperatingSystem.IsLinux();

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Native(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        public static bool TryGet(string path, out FileEntry entry)
        {
            entry = default;
            if (_unavailable) return false;
            var buffer = new byte[256];
            int result;
            try
            {
                // Flags of 0 follow symbolic links, so a link reports its target's type and size.
                result = Native(AtFdCwd, path, 0, MaskTypeAndSize, buffer);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _unavailable = true;
                return false;
            }
            if (result != 0)
            {
                // Errno 2 or 20 proves the path is absent, so the answer is true with a default
                // entry. Another code, such as 13 for denied access, returns false and leaves the
                // decision to GetEntry's fallback.
                var errno = Marshal.GetLastPInvokeError();
                return errno is NoSuchEntry or NotADirectory;
            }
            // The mode also holds permission bits, which the mask removes: 0x81A4 becomes 0x8000,
            // a regular file.
            var type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
            var size = BitConverter.ToInt64(buffer, SizeOffset);
            entry = type switch
            {
                RegularFile => new FileEntry(FileEntryKind.File, size),
                DirectoryType => new FileEntry(FileEntryKind.Directory, 0),
                _ => new FileEntry(FileEntryKind.Other, 0),
            };
            return true;
        }
    }
}
