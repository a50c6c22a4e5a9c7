namespace Velmora.Engine.Backends.Raylib.Audio;

using System.Runtime.InteropServices;

/// <summary>
/// On a machine without a sound card, ALSA prints dozens of "cannot find card" lines to stderr while the device is
/// probed. The engine reports a missing device in one line of its own, so ALSA's messages are dropped.
/// </summary>
internal static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
