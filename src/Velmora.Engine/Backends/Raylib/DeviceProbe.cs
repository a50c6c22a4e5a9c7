/*
 * Gathers display, memory, model and network facts from raylib, OpenGL and the .NET runtime into
 * one DeviceFacts. A default-constructed DeviceFacts supplies the fallback for each display or
 * texture value that comes back as zero or less, so one missing answer does not spoil the others.
 */
namespace Velmora.Engine.Backends.Raylib;

using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using RL = Raylib_cs.Raylib;

/// <summary>Measures the device facts once the window (and its graphics context) is open.</summary>
internal static class DeviceProbe
{
    private const uint GlMaxTextureSize = 0x0D33;
    private const float MillimetresPerInch = 25.4f;

    public static DeviceFacts Measure()
    {
        var assumed = new DeviceFacts();
        int monitor = RL.GetCurrentMonitor();
        int width = RL.GetMonitorWidth(monitor), height = RL.GetMonitorHeight(monitor);
        int widthMm = RL.GetMonitorPhysicalWidth(monitor);
        // Pixels divided by the width in inches: 1920 pixels over 508 mm is 20 inches, hence 96
        // dots per inch. Both values must be positive, which also rules out a division by zero.
        float dpi = width > 0 && widthMm > 0 ? width / (widthMm / MillimetresPerInch) : assumed.Dpi;
        if (widthMm <= 0) Log.Info($"The monitor does not tell its physical size; assuming {assumed.Dpi} dots per inch.");
        return new DeviceFacts
        {
            DisplayWidth = width > 0 ? width : assumed.DisplayWidth,
            DisplayHeight = height > 0 ? height : assumed.DisplayHeight,
            Dpi = dpi,
            MaxTextureSize = MaxTextureSize(assumed.MaxTextureSize),
            SystemMemoryMegabytes = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            DeviceModel = $"{Environment.MachineName} ({RuntimeInformation.OSDescription})",
            InternetReachable = NetworkInterface.GetIsNetworkAvailable(),
        };
    }

    private static int MaxTextureSize(int fallback)
    {
        // Starts at zero so that a query that writes nothing, as when no graphics context is
        // current, ends in the fallback.
        int size = 0;
        glGetIntegerv(GlMaxTextureSize, ref size);
        if (size > 0) return size;
        Log.Warning($"The graphics driver does not tell its largest texture size; assuming {fallback}.");
        return fallback;
    }

    [DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(uint name, ref int value);
}
