using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// The left button's presses and releases, one by one, and the presses of the back button, from the X server's
/// raw input events (XInput 2). The
/// windowing library only keeps the button's state, which it updates once a frame: a click whose press and
/// release reach it in the same frame (a touchpad tap, a quick click, an automation tool) leaves no trace there.
/// Raw events come on a connection of our own, so every press and release is seen. Raw events are not tied to
/// a window; the window host counts only presses made over its window. Null where there is no X display or
/// no XInput 2 (other systems, a Wayland-only session): the host then reads the button state.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    /// <summary>The "back" side button (buttons 4 to 7 are the wheel's).</summary>
    private const int BackButton = 8;

    private nint display;
    private readonly int opcode;
    private readonly byte* eventBuffer = (byte*)NativeMemory.AllocZeroed(192); // sizeof(XEvent)

    private X11ButtonEvents(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Listens on the display named by DISPLAY, or gives null when that cannot be done.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var selection = new XIEventMask { deviceid = AllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends the left button's events since the last call, in order: true for a press, false for a
    /// release; gives the number of back-button presses since the last call.</summary>
    public int Drain(List<bool> events)
    {
        if (display == 0) return 0;
        var backPresses = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (XGenericEventCookie*)eventBuffer;
            if (cookie->type != GenericEvent || cookie->extension != opcode || !XGetEventData(display, cookie)) continue;
            var raw = (XIRawEvent*)cookie->data;
            if (raw->detail == LeftButton && cookie->evtype is RawButtonPress or RawButtonRelease)
                events.Add(cookie->evtype == RawButtonPress);
            else if (raw->detail == BackButton && cookie->evtype == RawButtonPress)
                backPresses++;
            XFreeEventData(display, cookie);
        }
        return backPresses;
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
        NativeMemory.Free(eventBuffer);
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

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* xevent);
    [DllImport(X11)] private static extern bool XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
