using System.Runtime.InteropServices;

namespace Gravewick.Desktop;

/// <summary>
/// Every mouse-button press, however short. raylib keeps only the buttons' state at each frame,
/// so a click pressed and released between two frames never shows; this listens to the X
/// server's raw button events on a connection of its own (they go to every client that asks,
/// beside the window's own events) and queues the presses until the frame takes them.
/// Without X or its input extension the queue stays empty and raylib's state is all there is.
/// </summary>
internal sealed unsafe class MouseButtonQueue : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192;

    private readonly nint display;
    private readonly int inputOpcode;
    private readonly byte[] eventBuffer = new byte[EventSize];

    private MouseButtonQueue(nint display, int inputOpcode)
    {
        this.display = display;
        this.inputOpcode = inputOpcode;
    }

    /// <summary>Starts listening on the display named by DISPLAY; null where that is not possible.</summary>
    public static MouseButtonQueue? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 ||
                XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // Raw press events, bit 15 of the mask.
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (RawButtonPress - 8);
            bits[2] = 0;
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new MouseButtonQueue(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the X button numbers (1 left, 2 middle, 3 right, 4 and up the wheel) pressed since the last call.</summary>
    public void Drain(List<int> pressed)
    {
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                // The generic event cookie: type at 0, extension at 32, event type at 36, data at 48.
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != inputOpcode || XGetEventData(display, ev) == 0)
                {
                    continue;
                }

                if (*(int*)(ev + 36) == RawButtonPress)
                {
                    // The raw event: its detail, the button, sits at 56.
                    byte* data = *(byte**)(ev + 48);
                    pressed.Add(*(int*)(data + 56));
                }

                XFreeEventData(display, ev);
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(nint display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(nint display, byte* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
