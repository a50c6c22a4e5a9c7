namespace Velmora.Game.Services;

using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Util;

/// <summary>Fits the graphics to the device once per launch: shadow detail to the screen class, the UI drag threshold to the density.</summary>
public static class ScreenQuality
{
    /// <summary>Edge of the sun's shadow map on a high-definition screen; lower classes get their share of it.</summary>
    public const int HDShadowMapSize = 2048;

    [RunBeforeFirstScene]
    public static void Apply()
    {
        RenderSettings.shadowMapSize = (int)(HDShadowMapSize * DeviceUtils.GetScreenVariantScale());
        DeviceUtils.OptimizePixelDragThreshold();
    }
}
