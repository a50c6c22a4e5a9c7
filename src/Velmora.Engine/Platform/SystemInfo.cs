namespace Velmora.Engine.Platform;

using Velmora.Engine.Runtime;

/// <summary>The machine's graphics limit, memory and model, as game code reads them.</summary>
public static class SystemInfo
{
    private static DeviceFacts Device => EngineRuntime.Current.App.Device;

    public static int maxTextureSize => Device.MaxTextureSize;
    public static int systemMemorySize => Device.SystemMemoryMegabytes;
    public static string deviceModel => Device.DeviceModel;
}
