namespace Velmora.Engine.Rendering;

using Velmora.Engine.Mathematics;

/// <summary>
/// A flat image in the object's local x-y plane, unlit and blended over the scene, seen from both sides.
/// Rotate the object 90° about x to lay it on the ground as a marker.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [NonSerialized] private Material? drawMaterial;

    /// <summary>The image; null draws a plain disc.</summary>
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    /// <summary>Width and height in metres (before the object's scale).</summary>
    public Vector2 size { get; set; } = Vector2.one;

    public bool flipX { get; set; }
    public bool flipY { get; set; }

    private Matrix4x4 DrawMatrix =>
        transform.localToWorldMatrix * Matrix4x4.TRS(Vector3.zero, Quaternion.identity, new Vector3(flipX ? -size.x : size.x, flipY ? -size.y : size.y, 1f));

    public SpriteRenderer() => castShadows = receiveShadows = false;

    public override Bounds bounds => TransformBounds(new Bounds(Vector3.zero, new Vector3(1f, 1f, 0f)), DrawMatrix);

    internal override void Submit(DrawList list, Camera camera)
    {
        RenderSystem rendering = Runtime.Rendering;
        drawMaterial ??= Material.Overlay(color, null, "Sprite");
        drawMaterial.color = color;
        drawMaterial.mainTexture = (sprite ?? rendering.DefaultSprite).texture;
        list.Add(rendering.QuadMesh, DrawMatrix, drawMaterial, this);
    }
}
