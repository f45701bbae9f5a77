using System.Runtime.InteropServices;

namespace Plinwick.Desktop;

/// <summary>
/// Every press and release of the left button, read from the X server's raw input stream on a connection of our
/// own. The window library only keeps the button's state at each poll, so a press and release that arrive between
/// two frames (a touchpad tap, a quick click) leave no trace there; the raw stream keeps each one. Raw events come
/// whatever window the pointer is over, so the caller decides which presses are its own.
/// </summary>
internal sealed unsafe partial class XButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private nint _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(256);

    private XButtonEvents(nint display, nuint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>A reader on the display the window uses, or none where there is no X server with raw input (logged once).</summary>
    public static XButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return Unavailable("the X display could not be opened a second time");
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return Unavailable("the X server has no input extension");
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return Unavailable("the X server's input extension is older than 2.0");
            }
            var root = XDefaultRootWindow(display);
            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(display, root, &mask, 1);
            XFlush(display);
            return new XButtonEvents(display, root, opcode);
        }
        catch (DllNotFoundException)
        {
            return Unavailable("libX11 or libXi is missing");
        }
        catch (EntryPointNotFoundException)
        {
            return Unavailable("libXi is too old");
        }
    }

    private static XButtonEvents? Unavailable(string why)
    {
        Plinwick.Engine.Log.Info($"Mouse clicks are read from the window alone ({why}); a click shorter than a frame may be missed.");
        return null;
    }

    /// <summary>Hands each left-button press (true) and release (false) that came since the last call to <paramref name="edge"/>, in order.</summary>
    public void Drain(Action<bool> edge)
    {
        if (_display == 0) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is XIRawButtonPress or XIRawButtonRelease && ((XIRawEvent*)cookie->data)->detail == LeftButton)
                    edge(cookie->evtype == XIRawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>The pointer's place on the screen now (root window pixels).</summary>
    public bool PointerOnScreen(out int x, out int y)
    {
        x = y = 0;
        if (_display == 0) return false;
        return XQueryPointer(_display, _root, out _, out _, out x, out y, out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, nint ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
