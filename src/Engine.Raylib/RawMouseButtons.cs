using System.Runtime.InteropServices;

namespace Bulwark.Engine.Raylib;

/// <summary>
/// Mouse button presses and releases as the X server saw them, one by one. raylib keeps only each button's state
/// when the frame's events are read, so a click that goes down and up between two frames (a quick click, a
/// touchpad tap) would be lost; the X input extension's raw events keep every one. Opens its own connection to
/// the display and listens on the root window (version 2.1 or later delivers raw events during the window's
/// own button grab). Where there is no X display (Wayland, Windows, macOS) <see cref="TryOpen"/> gives null and
/// the host reads raylib's states instead.
/// </summary>
internal sealed unsafe class RawMouseButtons : IDisposable
{
    const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16;

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] static extern int XPending(nint display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(nint display, byte* ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(nint display, nint window, byte* masks, int count);

    readonly nint _display;
    readonly int _opcode;

    RawMouseButtons(nint display, int opcode) { _display = display; _opcode = opcode; }

    public static RawMouseButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0
                || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }, all master devices
            byte* eventMask = stackalloc byte[16];
            *(int*)eventMask = 1;
            *(int*)(eventMask + 4) = 4;
            *(byte**)(eventMask + 8) = mask;
            XISelectEvents(d, XDefaultRootWindow(d), eventMask, 1);
            XFlush(d);
            return new RawMouseButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands every press (true) and release since the last call, in order; X buttons 1, 2, 3 are left, middle, right.</summary>
    public void Drain(Action<MouseButton, bool> onEvent)
    {
        byte* ev = stackalloc byte[192]; // sizeof(XEvent)
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // XGenericEventCookie: type @0, extension @32, evtype @36, data @48
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            int detail = *(int*)(data + 56); // XIRawEvent.detail: the button number
            XFreeEventData(_display, ev);
            if (evtype != RawButtonPress && evtype != RawButtonRelease) continue;
            MouseButton? b = detail switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, 3 => MouseButton.Right, _ => null };
            if (b != null) onEvent(b.Value, evtype == RawButtonPress);
        }
    }

    public void Dispose() => XCloseDisplay(_display);
}
