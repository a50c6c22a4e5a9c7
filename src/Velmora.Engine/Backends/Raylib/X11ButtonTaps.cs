namespace Velmora.Engine.Backends.Raylib;

using System.Runtime.InteropServices;

/// <summary>
/// The X server's raw button presses, heard on a connection of our own (the display probe's, kept open). The window
/// library keeps only the latest state of a mouse button, so a press and release handled in one poll of the window's
/// events leave no trace there; these presses let the input source tell such a click from no click at all.
/// </summary>
internal sealed partial class X11ButtonTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly int[] presses = new int[4];
    private readonly IntPtr xevent = Marshal.AllocHGlobal(XEventSize);
    private bool disposed;

    private X11ButtonTaps(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Listens on the open connection; null (and the connection closed) when the server has no input extension of version 2.1 or later.</summary>
    public static X11ButtonTaps? Listen(IntPtr display)
    {
        try
        {
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte[] mask = new byte[4];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            unsafe
            {
                fixed (byte* bits = mask)
                {
                    var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = (IntPtr)bits };
                    XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
                }
            }
            XFlush(display);
            return new X11ButtonTaps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Reads what the server sent since the last call; afterwards <see cref="Pressed"/> tells whether a button went down meanwhile.</summary>
    public void Drain()
    {
        Array.Clear(presses);
        while (!disposed && XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            if (Marshal.ReadInt32(xevent) != GenericEvent || !XGetEventData(display, xevent)) continue;
            if (Marshal.ReadInt32(xevent, 32) == opcode && Marshal.ReadInt32(xevent, 36) == XIRawButtonPress)
            {
                int detail = Marshal.ReadInt32(Marshal.ReadIntPtr(xevent, 48), 56);
                if (detail is >= 1 and <= 3) presses[detail]++;
            }
            XFreeEventData(display, xevent);
        }
    }

    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) went down since the last drain.</summary>
    public bool Pressed(int button) => presses[button switch { 0 => 1, 1 => 3, _ => 2 }] > 0;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XCloseDisplay(display);
        Marshal.FreeHGlobal(xevent);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
