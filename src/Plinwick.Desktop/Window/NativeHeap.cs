using System.Runtime.InteropServices;

namespace Plinwick.Desktop;

/// <summary>
/// The C library's heap. Its large buffers freed during the boot (the icon atlas painted at twice its size and
/// read back, images turned over, fonts rasterised) raise the C library's threshold for handing memory back, so
/// the freed pages stay resident all session unless the heap is asked to trim.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Buffers from this size up get pages of their own, returned to the system when freed (the C library's starting value).</summary>
    public const int LargeBuffer = 128 * 1024;

    /// <summary>
    /// Keeps the C library handing large buffers back when they are freed, instead of raising its threshold after
    /// the first big free and keeping every later one resident in the heap. The drivers' own large buffers come
    /// and go a few times a second at most. The heap's top is still kept up to <see cref="KeptTop"/> (what the library's
    /// own rule reaches): shrinking and growing it every frame cost frame time. A threshold set in the environment stands.
    /// </summary>
    public static bool KeepLargeBuffersApart()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null || Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") != null) return false;
        try
        {
            return MallOpt(MmapThreshold, LargeBuffer) != 0 && MallOpt(TrimThreshold, KeptTop) != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Free bytes at the heap's top it keeps rather than hands back.</summary>
    public const int KeptTop = 32 * 1024 * 1024;

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Hands the heap's free pages back to the system; false where the C library has no such call.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallocTrim(0) != 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            // A C library other than glibc (musl has no malloc_trim).
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
