namespace Velmora.Engine.Runtime;

using Velmora.Engine.Platform;

/// <summary>Facts about the running application, injectable so that tests can run as an editor or a debug build.</summary>
public sealed record ApplicationFacts
{
    public bool IsEditor { get; init; }
    public bool IsDebugBuild { get; init; }
    public string Version { get; init; } = "1.0.0";
    public string SystemLanguage { get; init; } = "English";

    public DeviceFacts Device { get; init; } = new();

    /// <summary>Folder of the settings file, the log and every other saved file.</summary>
    public string PersistentDataPath { get; init; } = "";
}

/// <summary>The application as game code sees it.</summary>
public static class Application
{
    private static EngineRuntime Runtime => EngineRuntime.Current;

    public static bool isEditor => Runtime.App.IsEditor;
    public static bool isDebugBuild => Runtime.App.IsDebugBuild;
    public static string version => Runtime.App.Version;
    public static string systemLanguage => Runtime.App.SystemLanguage;
    public static string persistentDataPath => Runtime.App.PersistentDataPath;
    public static bool isPlaying => true;
    public static bool isFocused => !Runtime.IsPaused;
    public static NetworkReachability internetReachability =>
        Runtime.App.Device.InternetReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>Frames per second the host aims for; 0 or less means as fast as it can.</summary>
    public static int targetFrameRate
    {
        get => Runtime.TargetFrameRate;
        set => Runtime.TargetFrameRate = value;
    }

    public static void Quit() => Runtime.RequestQuit();
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Marks a static method without parameters that the engine runs once per launch, after it has started and before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunBeforeFirstSceneAttribute : Attribute { }
