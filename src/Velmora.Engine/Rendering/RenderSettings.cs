namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Runtime;

/// <summary>The look of the scene around the objects: ambient light, fog and sky colours.</summary>
public sealed class RenderSettingsState
{
    /// <summary>Ambient light from above; surfaces facing down get <see cref="AmbientGroundColor"/> instead, blended between.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.34f, 0.38f, 0.46f);
    public Color AmbientGroundColor { get; set; } = new(0.24f, 0.22f, 0.2f);

    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);
    public float FogStartDistance { get; set; } = 25f;
    public float FogEndDistance { get; set; } = 120f;

    public const int DefaultShadowMapSize = 1024;

    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 30f;

    /// <summary>Edge of the sun's square depth map in texels: sharper shadows for more graphics memory.</summary>
    public int ShadowMapSize { get; set; } = DefaultShadowMapSize;

    /// <summary>Colours of the sky a camera with sky clearing draws, from straight up to the horizon.</summary>
    public Color SkyZenithColor { get; set; } = new(0.38f, 0.6f, 0.88f);
    public Color SkyHorizonColor { get; set; } = new(0.8f, 0.88f, 0.95f);
}

/// <summary>The current runtime's render settings, as game code reads and sets them.</summary>
public static class RenderSettings
{
    private static RenderSettingsState State => EngineRuntime.Current.Rendering.Settings;

    public static Color ambientLight { get => State.AmbientSkyColor; set => State.AmbientSkyColor = value; }
    public static Color ambientGroundColor { get => State.AmbientGroundColor; set => State.AmbientGroundColor = value; }
    public static bool fog { get => State.Fog; set => State.Fog = value; }
    public static Color fogColor { get => State.FogColor; set => State.FogColor = value; }
    public static float fogStartDistance { get => State.FogStartDistance; set => State.FogStartDistance = value; }
    public static float fogEndDistance { get => State.FogEndDistance; set => State.FogEndDistance = value; }
    public static float shadowDistance { get => State.ShadowDistance; set => State.ShadowDistance = value; }
    public static int shadowMapSize { get => State.ShadowMapSize; set => State.ShadowMapSize = Math.Clamp(value, 256, 8192); }
    public static Color skyZenithColor { get => State.SkyZenithColor; set => State.SkyZenithColor = value; }
    public static Color skyHorizonColor { get => State.SkyHorizonColor; set => State.SkyHorizonColor = value; }
}

/// <summary>The size of the screen (the window, or 960×540 without one) in pixels, and facts of the monitor it is on.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current.Rendering.Backend.ScreenWidth;
    public static int height => EngineRuntime.Current.Rendering.Backend.ScreenHeight;

    /// <summary>The monitor's resolution.</summary>
    public static Resolution currentResolution => new(EngineRuntime.Current.App.Device.DisplayWidth, EngineRuntime.Current.App.Device.DisplayHeight);

    public static float dpi => EngineRuntime.Current.App.Device.Dpi;

    /// <summary>
    /// Seconds without input before the screen may dim, <see cref="SleepTimeout.NeverSleep"/> or
    /// <see cref="SleepTimeout.SystemSetting"/>; the program keeps it (a desktop window does not dim).
    /// </summary>
    public static int sleepTimeout { get => EngineRuntime.Current.Rendering.SleepTimeout; set => EngineRuntime.Current.Rendering.SleepTimeout = value; }

    /// <summary>Whether the window fills the screen; setting it without a window does nothing.</summary>
    public static bool fullScreen
    {
        get => EngineRuntime.Current.Options.Window?.IsFullscreen ?? false;
        set => EngineRuntime.Current.Options.Window?.SetFullscreen(value);
    }

    /// <summary>Sets the size of the window while it is not fullscreen; without a window it does nothing.</summary>
    public static void SetWindowSize(int width, int height) => EngineRuntime.Current.Options.Window?.SetWindowSize(width, height);
}

public readonly record struct Resolution(int width, int height);

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
