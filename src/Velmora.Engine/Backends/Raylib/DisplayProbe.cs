namespace Velmora.Engine.Backends.Raylib;

using System.Runtime.InteropServices;

/// <summary>
/// Whether an X display can be opened. The native window library crashes the process when it finds none,
/// so the window host asks this first.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise a sentence saying why not.</summary>
    public static bool IsReachable(out string reason)
    {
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
        return CanOpen(display, out reason);
    }

    /// <summary>True when the named X display (such as ":97") accepts a connection.</summary>
    public static bool CanOpen(string display, out string reason)
    {
        try
        {
            IntPtr handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"No X display: '{display}' cannot be opened.";
                return false;
            }
            XCloseDisplay(handle);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"No X display: the X client library (libX11.so.6) is missing ({e.Message}).";
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
