using System.Runtime.InteropServices;

namespace Plinwick.Desktop;

/// <summary>What draws the window: a graphics card or a software rasteriser (Mesa's llvmpipe under Xvfb, say).</summary>
internal static partial class GraphicsInfo
{
    private const int GlRenderer = 0x1F01;

    /// <summary>The driver's renderer name; empty when it cannot be asked (no current context, no GL library).</summary>
    public static string RendererName()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : OperatingSystem.IsMacOS() ? GetStringMac(GlRenderer) : GetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (DllNotFoundException)
        {
            return "";
        }
        catch (EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>True for the software rasterisers; an unknown renderer counts as a card.</summary>
    public static bool IsSoftwareRenderer()
    {
        var name = RendererName();
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    private const uint ColorDepthStencil = 0x4000 | 0x100 | 0x400;

    /// <summary>Clears colour, depth and stencil of the bound framebuffer to one colour, through the system's GL library.</summary>
    public static void ClearAll(float r, float g, float b, float a)
    {
        if (OperatingSystem.IsWindows())
        {
            ClearColorWindows(r, g, b, a);
            ClearWindows(ColorDepthStencil);
        }
        else if (OperatingSystem.IsMacOS())
        {
            ClearColorMac(r, g, b, a);
            ClearMac(ColorDepthStencil);
        }
        else
        {
            ClearColorLinux(r, g, b, a);
            ClearLinux(ColorDepthStencil);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    private static partial void ClearColorLinux(float r, float g, float b, float a);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearLinux(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClearColor")]
    private static partial void ClearColorWindows(float r, float g, float b, float a);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClearColor")]
    private static partial void ClearColorMac(float r, float g, float b, float a);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void ClearMac(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(int name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringMac(int name);

    /// <summary>
    /// Asks Mesa (the GL of most Linux desktops, and the software rasteriser's) to run the driver's side of the
    /// GL calls on a thread of its own, so the frame's drawing calls and the previous frame's hand-over to the
    /// screen overlap. Must come before the window opens; a choice the player made in the environment stands.
    /// </summary>
    public static void PreferThreadedDriver() => PreferDriverSetting(ThreadedDriver, "true");

    /// <summary>
    /// Gives the software rasteriser as many threads as a window of this size keeps busy, not one per core: each
    /// thread beyond that adds hand-over and waiting to every frame, which an idle farm pays 60 times a second,
    /// for no shorter frame. Must come before the window opens; a choice made in the environment stands.
    /// </summary>
    public static void PreferRasteriserThreads(int width, int height) =>
        PreferDriverSetting(RasteriserThreadsName, RasteriserThreads((long)width * height, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One rasteriser thread per <see cref="PixelsPerRasteriserThread"/> pixels, at least two, at most four and never more than the cores.</summary>
    public static int RasteriserThreads(long pixels, int cores)
    {
        var wanted = (int)Math.Min(MaxRasteriserThreads, (pixels + PixelsPerRasteriserThread - 1) / PixelsPerRasteriserThread);
        return Math.Clamp(wanted, Math.Min(2, cores), Math.Max(1, Math.Min(MaxRasteriserThreads, cores)));
    }

    /// <summary>At 540x960, four threads drew the farm as fast as one per core.</summary>
    public const long PixelsPerRasteriserThread = 130_000;

    /// <summary>Past four, a larger window gained little frame time and cost more cores.</summary>
    public const int MaxRasteriserThreads = 4;

    private static void PreferDriverSetting(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) != null) return;
        try
        {
            // The driver reads the C library's environment, which the runtime's own copy does not reach.
            SetEnv(name, value, 0);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    private const string ThreadedDriver = "mesa_glthread";
    private const string RasteriserThreadsName = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
