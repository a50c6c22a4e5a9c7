namespace Velmora.Game.Visual;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;

/// <summary>
/// Keeps the texture of a piece stretched by its scale from stretching with it: the piece gets its own copy of its
/// material, whose main-texture tiling follows the piece's size and the texture's aspect, so that texels stay square.
/// It tiles again in every frame in which the piece's transform changed.
/// </summary>
public sealed class AutoTiling : Behaviour
{
    public enum RepeatAxis
    {
        X = 0,
        Y = 1,
        Z = 2,
        XZ_RepeatedX = 3,
        XZ_RepeatedZ = 4,
    }

    private const string CloneSuffix = "_clone";

    public RepeatAxis repeatAxis = RepeatAxis.X;

    /// <summary>Repeats along the fixed axis of the two XZ modes.</summary>
    public float repeatCount = 1f;

    private Vector2 _textureOffset = Vector2.zero;

    [NonSerialized] private Renderer? _renderer;
    [NonSerialized] private MeshFilter? _meshFilter;
    [NonSerialized] private Material? _material;
    [NonSerialized] private Material? _originalMaterial;
    [NonSerialized] private bool _isInitialized;

    private Renderer? TheRenderer => _renderer ??= GetComponent<Renderer>();
    private MeshFilter? TheMeshFilter => _meshFilter ??= GetComponent<MeshFilter>();

    protected override void Start() => Initialize();

    protected override void Update()
    {
        if (!_isInitialized)
        {
            if (TheRenderer != null) Initialize();
            return;
        }
        if (!transform.hasChanged) return;
        TileTexture();
        transform.hasChanged = false;
    }

    protected override void OnDestroy()
    {
        if (_isInitialized) DeleteCreatedMaterial();
    }

    protected override void OnValidate() => TileTexture();

    /// <summary>Gives the renderer this material as its shared material, then tiles.</summary>
    public void UpdateMaterial(Material material)
    {
        if (TheRenderer is { } renderer) renderer.sharedMaterial = material;
        TileTexture();
    }

    private void Initialize()
    {
        if (_isInitialized || _material is not null || TheRenderer is not { } renderer || renderer.sharedMaterial is not { } shared) return;
        _originalMaterial = shared;
        _material = shared.name.EndsWith(CloneSuffix, StringComparison.Ordinal) ? shared : new Material(shared) { name = shared.name };
        _material.hideFlags = HideFlags.NotEditable;
        renderer.sharedMaterial = _material;
        _isInitialized = true;
    }

    private void TileTexture()
    {
        if (!_isInitialized || _material is null || TheMeshFilter?.sharedMesh is not { } mesh) return;
        if (!ReferenceEquals(TheRenderer?.sharedMaterial, _material))
        {
            DeleteCreatedMaterial();
            _isInitialized = false;
            return;
        }
        // A piece recoloured without a texture (a plain material) has nothing to tile.
        if (_material.mainTexture is not { } texture) return;
        if (Tiling(repeatAxis, transform.localScale, mesh.bounds.size, texture.width, texture.height, repeatCount) is not { } scale) return;
        _material.mainTextureScale = scale;
        _material.mainTextureOffset = _textureOffset;
    }

    /// <summary>The main-texture scale for a piece; null in the XZ modes when the repeat count is not positive.</summary>
    public static Vector2? Tiling(RepeatAxis axis, Vector3 scale, Vector3 meshSize, float width, float height, float repeats)
    {
        float x = scale.x * meshSize.x, y = scale.y * meshSize.y, z = scale.z * meshSize.z;
        return axis switch
        {
            RepeatAxis.X => new Vector2(x / (z / height * width), 1f),
            RepeatAxis.Y => new Vector2(1f, y / (x / width * height)),
            RepeatAxis.Z => new Vector2(1f, z / (x / width * height)),
            RepeatAxis.XZ_RepeatedX when repeats > 0f => new Vector2(repeats, z / (x / (repeats * width) * height)),
            RepeatAxis.XZ_RepeatedZ when repeats > 0f => new Vector2(x / (z / (repeats * height) * width), repeats),
            _ => null,
        };
    }

    private void DeleteCreatedMaterial()
    {
        // A material marked as never saved belongs to no asset and goes; the plain copy stays with this component.
        if (_material is not null && (_material.hideFlags & HideFlags.DontSave) == HideFlags.DontSave) _material = null;
        if (_originalMaterial is not null && TheRenderer is { } renderer) renderer.sharedMaterial = _originalMaterial;
    }
}
