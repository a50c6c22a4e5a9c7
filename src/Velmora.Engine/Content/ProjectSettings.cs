/*
 * Keeps the names of 32 layers and a table of which layers collide, stored as one 32-bit mask per
 * layer. The constructor sets names and tags, while SetLayersCollide changes the table afterwards.
 * LayerMask packs layers into an int, and its name lookups go through EngineRuntime.Current, so
 * their answers depend on the current runtime's project.
 */
namespace Velmora.Engine.Content;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>Tags, layers, which layers collide, the fixed step and the physics settings (content/project.json).</summary>
public sealed class ProjectSettings
{
    public const int LayerCount = 32;

    private readonly string[] layerNames = new string[LayerCount];
    /// <summary>
    /// Bit b of entry a says whether layers a and b collide; the bits start set, so layers collide
    /// until told otherwise.
    /// </summary>
    private readonly uint[] collisionMask = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();

    public ProjectSettings(IEnumerable<string> tags, IReadOnlyDictionary<int, string> layers)
    {
        Tags = new HashSet<string>(tags, StringComparer.Ordinal) { GameObject.Untagged };
        for (int i = 0; i < LayerCount; i++) layerNames[i] = layers.TryGetValue(i, out string? n) ? n : "";
    }

    /// <summary>Defaults: the built-in layers and tags only.</summary>
    public static ProjectSettings CreateDefault() => new(
        ["Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"],
        new Dictionary<int, string> { [0] = "Default", [1] = "TransparentFX", [2] = "Ignore Raycast", [4] = "Water", [5] = "UI" });

    public IReadOnlySet<string> Tags { get; }
    public float FixedTimestep { get; init; } = 0.02f;
    public PhysicsSettings Physics { get; init; } = new();

    public const int IgnoreRaycastLayer = 2;

    public string LayerName(int layer) => layer is >= 0 and < LayerCount ? layerNames[layer] : "";

    public int LayerIndex(string name)
    {
        // Unnamed layers are stored as "", so without this test an empty name would find the first
        // of them, layer 3 among the defaults.
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(layerNames, name);
    }

    /// <summary>
    /// Both layers must be 0 to 31. C# uses only the low five bits of this shift count, so b = 32
    /// would test layer 0.
    /// </summary>
    public bool LayersCollide(int a, int b) => (collisionMask[a] & (1u << b)) != 0;

    /// <summary>
    /// Writes both rows to keep the table symmetric, since LayersCollide reads only the row of a.
    /// Separating 4 and 5 clears bit 5 in entry 4 and bit 4 in entry 5.
    /// </summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide)
        {
            collisionMask[a] |= 1u << b;
            collisionMask[b] |= 1u << a;
        }
        else
        {
            collisionMask[a] &= ~(1u << b);
            collisionMask[b] &= ~(1u << a);
        }
    }

}

/// <summary>A set of layers as a bit mask; lookups go to the project's layer names.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public static int NameToLayer(string layerName) => EngineRuntime.Current.Project.LayerIndex(layerName);
    public static string LayerToName(int layer) => EngineRuntime.Current.Project.LayerName(layer);

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            // An unknown name is left out, because shifting by -1 would set bit 31. With the
            // default layers, "Default" and "Water" give 1 | 16 = 17.
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Every layer but the one that ray casts ignore.</summary>
    public const int DefaultRaycastLayers = ~(1 << ProjectSettings.IgnoreRaycastLayer);
    public const int AllLayers = ~0;
}
