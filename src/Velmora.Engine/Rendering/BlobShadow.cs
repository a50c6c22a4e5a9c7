namespace Velmora.Engine.Rendering;

using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// A soft dark spot on the surface below the object, so that the eye can tell how high it is above the ground.
/// The surface is the first mesh renderer straight below (renderers under <see cref="ignoreRoot"/> do not count);
/// the spot shrinks and fades as the object rises and disappears past <see cref="maxDistance"/>.
/// </summary>
public sealed class BlobShadow : Renderer
{
    [NonSerialized] private Material? drawMaterial;

    public float radius { get; set; } = 0.4f;

    /// <summary>Darkness right under a grounded object, from 0 to 1.</summary>
    public float opacity { get; set; } = 0.55f;

    public float maxDistance { get; set; } = 4f;

    /// <summary>Layers whose renderers can receive the spot.</summary>
    public int groundMask { get; set; } = LayerMask.AllLayers;

    /// <summary>Renderers on this object and below it are skipped; by default the shadow's own object.</summary>
    public Transform? ignoreRoot { get; set; }

    public BlobShadow() => castShadows = receiveShadows = false;

    public override Bounds bounds => new(transform.position, new Vector3(radius * 2f, maxDistance, radius * 2f));

    internal override void Submit(DrawList list, Camera camera)
    {
        RenderSystem rendering = Runtime.Rendering;
        Vector3 origin = transform.position;
        Transform skip = ignoreRoot ? ignoreRoot! : transform;
        if (!rendering.RaycastRenderers(new Ray(origin, Vector3.down), maxDistance, groundMask, skip, out RendererHit hit)) return;

        float height = Mathf.Clamp01(hit.distance / maxDistance);
        float size = radius * 2f * Mathf.Lerp(1f, 0.6f, height);
        drawMaterial ??= Material.Overlay(Color.black, rendering.ShadowSprite.texture, "BlobShadow");
        drawMaterial.color = new Color(0f, 0f, 0f, opacity * (1f - height) * (1f - height));

        // A quad faces -z: turn it to face along the surface normal, lifted a little to stay above the surface.
        Quaternion lie = Quaternion.FromToRotation(Vector3.back, hit.normal);
        list.Add(rendering.QuadMesh, Matrix4x4.TRS(hit.point + hit.normal * 0.01f, lie, new Vector3(size, size, 1f)), drawMaterial, this);
    }
}
