namespace Velmora.Engine.Platform;

/// <summary>
/// What the machine says about its display, graphics and memory. Headless runs see these fixed values (a full-HD
/// monitor of 96 dots per inch, offline); the window measures the real ones when it opens.
/// </summary>
public sealed record DeviceFacts
{
    /// <summary>The monitor's resolution in pixels (the window may be smaller).</summary>
    public int DisplayWidth { get; init; } = 1920;
    public int DisplayHeight { get; init; } = 1080;

    /// <summary>Dots per inch, from the monitor's pixels and physical size.</summary>
    public float Dpi { get; init; } = 96f;

    /// <summary>Largest texture edge the graphics driver accepts, in pixels.</summary>
    public int MaxTextureSize { get; init; } = 4096;

    public int SystemMemoryMegabytes { get; init; } = 8192;

    /// <summary>The machine's name and operating system.</summary>
    public string DeviceModel { get; init; } = "headless (Velmora)";

    public bool InternetReachable { get; init; }
}
