namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>
/// How a surface is drawn: a shader by name ("Lit", "Unlit"; a backend draws an unknown name as "Lit" and says so once),
/// a colour, an optional main texture with tiling and offset, and the queue that decides whether it is drawn as
/// opaque or, from <see cref="TransparentQueue"/> on, blended after the opaque surfaces, back to front.
/// </summary>
public sealed class Material
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    public Material() : this(LitShader) { }

    public Material(string shader) => this.shader = shader;

    /// <summary>A copy of another material's settings, for a renderer that changes its own.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        renderQueue = source.renderQueue;
        doubleSided = source.doubleSided;
    }

    public string name { get; set; } = "";
    public string shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.one;
    public Vector2 mainTextureOffset { get; set; } = Vector2.zero;
    public int renderQueue { get; set; } = OpaqueQueue;

    /// <summary>Draws both faces of each triangle (flat markers, leaves, cloth).</summary>
    public bool doubleSided { get; set; }

    public bool isTransparent => renderQueue >= TransparentQueue;

    public static Material Lit(Color color, string name = "") => new(LitShader) { color = color, name = name };
    public static Material Unlit(Color color, string name = "") => new(UnlitShader) { color = color, name = name };

    /// <summary>An unlit, blended, double-sided material, as markers and soft shadows use.</summary>
    public static Material Overlay(Color color, Texture2D? texture, string name = "") => new(UnlitShader)
    {
        color = color,
        mainTexture = texture,
        renderQueue = TransparentQueue,
        doubleSided = true,
        name = name,
    };

    public override string ToString() => $"Material '{name}' ({shader}, {color})";
}
