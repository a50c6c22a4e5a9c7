namespace Velmora.Game.Course;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Paints the renderer on this object with bands of two colours, so that a surface reads as a marked edge: one band of
/// each colour every <see cref="bandLength"/> metres along the texture's v coordinate (the length of a road mesh).
/// With the colour-blind friendly palette chosen, the bands take its colours instead, and change as soon as it does.
/// </summary>
public sealed class SurfaceStripes : Behaviour
{
    public Color firstColor = new(0.91f, 0.36f, 0.31f);
    public Color secondColor = new(0.98f, 0.96f, 0.9f);

    /// <summary>Metres of one band of each colour, for a mesh whose v coordinate is in metres.</summary>
    public float bandLength = 1f;

    [NonSerialized] private Renderer? _renderer;
    [NonSerialized] private bool _paintedColourBlindFriendly;

    /// <summary>The colours the bands are painted in now.</summary>
    public (Color First, Color Second) PaintedColours { get; private set; }

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer == null)
        {
            Log.Error($"SurfaceStripes on '{name}': there is no renderer on the object to paint.");
            return;
        }
        Paint(HazardPalette.ColourBlindFriendly);
    }

    protected override void Update()
    {
        bool wanted = HazardPalette.ColourBlindFriendly;
        if (_renderer != null && wanted != _paintedColourBlindFriendly) Paint(wanted);
    }

    private void Paint(bool colourBlindFriendly)
    {
        _paintedColourBlindFriendly = colourBlindFriendly;
        PaintedColours = colourBlindFriendly ? (HazardPalette.EdgeFirst, HazardPalette.EdgeSecond) : (firstColor, secondColor);
        (Color first, Color second) = PaintedColours;
        Texture2D bands = Texture2D.Generate($"{name} stripes", 1, 2, (_, v) => v < 0.5f ? first : second);
        bands.filterMode = FilterMode.Point;
        Material material = _renderer!.material;
        material.color = Color.white;
        material.mainTexture = bands;
        material.mainTextureScale = new Vector2(1f, 1f / Math.Max(0.01f, bandLength));
    }
}
