namespace Velmora.Engine.Rendering;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;

/// <summary>
/// The meshes, materials and sprites every runtime has, by name: the primitive meshes ("Box", "Sphere", "Capsule",
/// "Cylinder", "Plane", "Quad"), a palette of soft lit materials, the sprites "Disc", "Ring", "Arrow" and "SoftSpot".
/// A material asked for as "#RRGGBB" (or "#RRGGBBAA") is made on first use: lit, in that colour.
/// </summary>
public static class BuiltinAssets
{
    public const string DefaultMaterialName = "Default";

    /// <summary>Named colours of the built-in lit materials.</summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> Palette =
    [
        (DefaultMaterialName, new Color(0.86f, 0.85f, 0.82f)),
        ("White", new Color(0.95f, 0.95f, 0.93f)),
        ("Grey", new Color(0.6f, 0.62f, 0.64f)),
        ("Charcoal", new Color(0.22f, 0.24f, 0.27f)),
        ("Red", new Color(0.88f, 0.36f, 0.33f)),
        ("Orange", new Color(0.96f, 0.62f, 0.3f)),
        ("Yellow", new Color(0.98f, 0.83f, 0.36f)),
        ("Green", new Color(0.45f, 0.74f, 0.42f)),
        ("Teal", new Color(0.27f, 0.68f, 0.67f)),
        ("Blue", new Color(0.35f, 0.55f, 0.86f)),
        ("Purple", new Color(0.6f, 0.46f, 0.78f)),
        ("Pink", new Color(0.95f, 0.6f, 0.7f)),
        ("Wood", new Color(0.7f, 0.52f, 0.36f)),
        ("Grass", new Color(0.56f, 0.74f, 0.45f)),
        ("Sand", new Color(0.9f, 0.82f, 0.64f)),
        ("Water", new Color(0.36f, 0.62f, 0.82f, 0.8f)),
    ];

    public static void Register(AssetRegistry assets)
    {
        assets.Register("Box", PrimitiveMeshes.Box());
        assets.Register("Sphere", PrimitiveMeshes.Sphere());
        assets.Register("Capsule", PrimitiveMeshes.Capsule());
        assets.Register("Cylinder", PrimitiveMeshes.Cylinder());
        assets.Register("Plane", PrimitiveMeshes.Plane());
        assets.Register("Quad", PrimitiveMeshes.Quad());

        foreach ((string name, Color color) in Palette)
        {
            Material m = Material.Lit(color, name);
            if (color.a < 1f) m.renderQueue = Material.TransparentQueue;
            assets.Register(name, m);
        }
        assets.Register("Unlit", Material.Unlit(Color.white, "Unlit"));

        foreach (Sprite sprite in (Sprite[])[Sprite.Disc(), Sprite.Ring(), Sprite.Arrow(), Sprite.SoftSpot()])
        {
            assets.Register(sprite.name, sprite);
            assets.Register(sprite.name, sprite.texture);
        }

        assets.AddProvider((type, name) =>
            type.IsAssignableFrom(typeof(Material)) && name.StartsWith('#') && Color.TryParseHtml(name, out Color c)
                ? new Material(Material.LitShader) { color = c, name = name, renderQueue = c.a < 1f ? Material.TransparentQueue : Material.OpaqueQueue }
                : null);
    }
}
