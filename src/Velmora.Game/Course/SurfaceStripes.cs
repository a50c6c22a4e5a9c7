namespace Velmora.Game.Course;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Paints the renderer on this object with bands of two colours, so that a surface reads as a marked edge: one band of
/// each colour every <see cref="bandLength"/> metres along the texture's v coordinate (the length of a road mesh).
/// </summary>
public sealed class SurfaceStripes : Behaviour
{
    public Color firstColor = new(0.91f, 0.36f, 0.31f);
    public Color secondColor = new(0.98f, 0.96f, 0.9f);

    /// <summary>Metres of one band of each colour, for a mesh whose v coordinate is in metres.</summary>
    public float bandLength = 1f;

    protected override void Start()
    {
        Renderer? renderer = GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Error($"SurfaceStripes on '{name}': there is no renderer on the object to paint.");
            return;
        }
        Texture2D bands = Texture2D.Generate($"{name} stripes", 1, 2, (_, v) => v < 0.5f ? firstColor : secondColor);
        bands.filterMode = FilterMode.Point;
        Material material = renderer.material;
        material.color = Color.white;
        material.mainTexture = bands;
        material.mainTextureScale = new Vector2(1f, 1f / Math.Max(0.01f, bandLength));
    }
}
