namespace Velmora.Engine.UI;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// The root of a screen-space UI: the UI elements are the objects below it. Layout is in reference pixels of a
/// 960×540 screen (top-left origin, y down), scaled to the real screen by <see cref="scaleFactor"/>, which blends
/// the width and height ratios. Canvases draw after the 3D views, in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(960f, 540f);

    public int sortingOrder { get; set; }
    public Vector2 referenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales with the width only, 1 with the height only, between them a geometric blend.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per reference pixel at the current screen size.</summary>
    public float scaleFactor => ScaleFor(Runtime.Rendering.Backend.ScreenWidth, Runtime.Rendering.Backend.ScreenHeight);

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.x <= 0f || referenceResolution.y <= 0f) return 1f;
        float logWidth = MathF.Log2(screenWidth / referenceResolution.x);
        float logHeight = MathF.Log2(screenHeight / referenceResolution.y);
        return MathF.Pow(2f, Mathf.Lerp(logWidth, logHeight, matchWidthOrHeight));
    }

    /// <summary>The whole screen in this canvas's reference pixels.</summary>
    internal Rect CanvasRect
    {
        get
        {
            float scale = scaleFactor;
            return new Rect(0f, 0f, Runtime.Rendering.Backend.ScreenWidth / scale, Runtime.Rendering.Backend.ScreenHeight / scale);
        }
    }

    protected override void OnEnable() => Runtime.UI.Register(this);
    protected override void OnDisable() => Runtime.UI.Unregister(this);
}
