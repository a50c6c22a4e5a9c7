namespace Velmora.Engine.Backends.Raylib;

using System.Runtime.InteropServices;

/// <summary>
/// Whether an X display can be opened. The native window library crashes the process when it finds none,
/// so the window host asks this first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>
    /// True when a window can be opened; otherwise a sentence saying why not. On X the probe's connection stays open
    /// (returned in <paramref name="connection"/>, zero elsewhere): closing it just before the window library opens
    /// its own has been seen to crash the process on a bare X server.
    /// </summary>
    public static bool IsReachable(out IntPtr connection, out string reason)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No X display: DISPLAY is not set.";
            return false;
        }
        connection = Open(display, out reason);
        return connection != IntPtr.Zero;
    }

    /// <summary>True when the named X display (such as ":97") accepts a connection.</summary>
    public static bool CanOpen(string display, out string reason)
    {
        IntPtr handle = Open(display, out reason);
        if (handle == IntPtr.Zero) return false;
        XCloseDisplay(handle);
        return true;
    }

    private static IntPtr Open(string display, out string reason)
    {
        try
        {
            IntPtr handle = XOpenDisplay(display);
            reason = handle == IntPtr.Zero ? $"No X display: '{display}' cannot be opened." : "";
            return handle;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"No X display: the X client library (libX11.so.6) is missing ({e.Message}).";
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
