namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>An image drawn flat in the world by a <see cref="SpriteRenderer"/>.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "")
    {
        this.texture = texture;
        this.name = name == "" ? texture.name : name;
    }

    public string name { get; }
    public Texture2D texture { get; }

    /// <summary>A filled disc with a soft edge.</summary>
    public static Sprite Disc() => new(Texture2D.Generate("Disc", 64, 64, (u, v) => Alpha(1f - SmoothEdge(Radius(u, v), 0.92f))), "Disc");

    /// <summary>A ring with a filled centre dot, readable from above at a glance.</summary>
    public static Sprite Ring() => new(Texture2D.Generate("Ring", 64, 64, (u, v) =>
    {
        float r = Radius(u, v);
        float ring = (1f - SmoothEdge(r, 0.95f)) * SmoothEdge(r, 0.72f);
        float dot = 1f - SmoothEdge(r, 0.35f);
        return Alpha(MathF.Max(ring, dot));
    }), "Ring");

    /// <summary>An arrow pointing along +v (the sprite's up), for direction markers.</summary>
    public static Sprite Arrow() => new(Texture2D.Generate("Arrow", 64, 64, (u, v) =>
    {
        float x = MathF.Abs(u - 0.5f);
        bool head = v > 0.5f && x < (0.95f - v) * 0.9f;
        bool shaft = v <= 0.55f && v > 0.08f && x < 0.14f;
        return Alpha(head || shaft ? 1f : 0f);
    }), "Arrow");

    /// <summary>A soft dark spot that fades to nothing at its rim, for contact shadows.</summary>
    public static Sprite SoftSpot() => new(Texture2D.Generate("SoftSpot", 64, 64, (u, v) =>
    {
        float r = Mathf.Clamp01(Radius(u, v));
        float falloff = 1f - r * r;
        return new Color(0f, 0f, 0f, falloff * falloff);
    }), "SoftSpot");

    private static float Radius(float u, float v) => new Vector2(u - 0.5f, v - 0.5f).magnitude * 2f;

    /// <summary>0 inside the edge, rising to 1 just past it.</summary>
    private static float SmoothEdge(float r, float edge) => Mathf.SmoothStep(0f, 1f, (r - edge) / 0.06f + 0.5f);

    private static Color Alpha(float a) => new(1f, 1f, 1f, Mathf.Clamp01(a));
}
