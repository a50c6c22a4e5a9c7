namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// How a surface is drawn: a shader by name ("Lit", "Unlit"; a backend draws an unknown name as "Lit" and says so once),
/// a colour, an optional main texture with tiling and offset, and the queue that decides whether it is drawn as
/// opaque or, from <see cref="TransparentQueue"/> on, blended after the opaque surfaces, back to front.
/// </summary>
public sealed class Material
{
    public const string LitShader = "Lit";
    public const string UnlitShader = "Unlit";

    /// <summary>Lit, mixed with the "_ReflectionTex" seen at the same point of the screen (a mirror camera's view), more so at grazing angles.</summary>
    public const string ReflectiveShader = "Reflective";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    /// <summary>The slot names shaders read; "_MainTex" is <see cref="mainTexture"/>.</summary>
    public const string MainTexName = "_MainTex";
    public const string MaskName = "_Mask";
    public const string BaseColorName = "_BaseColor";
    public const string ReflectionTexName = "_ReflectionTex";

    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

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
        textures = new Dictionary<string, Texture>(source.textures, StringComparer.Ordinal);
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
    }

    public string name { get; set; } = "";
    public string shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.one;
    public Vector2 mainTextureOffset { get; set; } = Vector2.zero;
    public int renderQueue { get; set; } = OpaqueQueue;

    /// <summary>Marks on a material made at run time; a copy starts with none.</summary>
    public HideFlags hideFlags { get; set; }

    /// <summary>Draws both faces of each triangle (flat markers, leaves, cloth).</summary>
    public bool doubleSided { get; set; }

    public bool isTransparent => renderQueue >= TransparentQueue;

    /// <summary>The texture in a named slot ("_MainTex", "_Mask", "_ReflectionTex", …); null when the slot is empty.</summary>
    public Texture? GetTexture(string slot) => slot == MainTexName ? mainTexture : textures.GetValueOrDefault(slot);

    public void SetTexture(string slot, Texture? texture)
    {
        if (slot == MainTexName) mainTexture = texture;
        else if (texture is null) textures.Remove(slot);
        else textures[slot] = texture;
    }

    /// <summary>A named colour ("_BaseColor", …); the material's colour when the slot was never set.</summary>
    public Color GetColor(string slot) => colors.TryGetValue(slot, out Color c) ? c : color;

    public void SetColor(string slot, Color value) => colors[slot] = value;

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
