namespace Velmora.Engine.Content.SceneFiles;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// Makes the objects of checked nodes, dormant: first every object and component, then the fields (so that paths
/// may point anywhere in the tree), then the components' own checks (<see cref="ISceneValidated"/>).
/// Template assets named by fields are made on first use in the runtime's asset scene and kept once the load succeeds.
/// </summary>
internal sealed class SceneBuildContext
{
    private readonly ContentSession session;
    private readonly IReadOnlyDictionary<string, TemplateAssetPlan> assetPlans;
    private readonly Dictionary<ObjectNode, GameObject> objects = new();
    private readonly Dictionary<string, GameObject> madeAssets = new(StringComparer.Ordinal);
    private readonly ContentErrors errors = new();

    public SceneBuildContext(ContentSession session, IReadOnlyDictionary<string, TemplateAssetPlan> assetPlans)
    {
        this.session = session;
        this.assetPlans = assetPlans;
    }

    public GameObject ObjectOf(ObjectNode node) => objects[node];

    public GameObject TemplateAsset(string name)
    {
        if (session.CachedTemplateAsset(name) is { } cached) return cached;
        if (madeAssets.TryGetValue(name, out GameObject? made)) return made;
        TemplateAssetPlan plan = assetPlans[name];
        SceneManagement scenes = session.Runtime.Scenes;
        GameObject root = null!;
        scenes.BuildDormantIn(scenes.AssetScene, () => root = Build([plan.Scope.Root!], asset => madeAssets[name] = asset)[0]);
        return root;
    }

    /// <summary>Makes the nodes' objects in the scene that is being built; <paramref name="created"/> hears of each root before its fields are set.</summary>
    public IReadOnlyList<GameObject> Build(IReadOnlyList<ObjectNode> roots, Action<GameObject>? created = null)
    {
        var made = new List<(ObjectNode, ComponentNode, Component)>();
        var rootObjects = roots.Select(r => Create(r, null, made)).ToArray();
        if (created is not null) foreach (GameObject root in rootObjects) created(root);
        foreach ((ObjectNode node, ComponentNode declared, Component component) in made)
            foreach (FieldAssignment field in declared.Assignments)
            {
                try { field.Member.SetValue(component, field.Value(this)); }
                catch (Exception e) when (e is not ContentException)
                {
                    errors.Add(field.Scope.Error(node, $"the value was refused: {e.Message}", declared.Key, field.Field));
                }
            }
        foreach ((ObjectNode node, ComponentNode declared, Component component) in made)
        {
            if (component is not ISceneValidated validated) continue;
            string? problem;
            try { problem = validated.Validate(); }
            catch (Exception e) { problem = $"its check failed: {e.GetType().Name}: {e.Message}"; }
            if (problem is not null) errors.Add(declared.DeclaredIn.Error(node, problem, declared.Key));
        }
        return rootObjects;
    }

    private GameObject Create(ObjectNode node, Transform? parent, List<(ObjectNode, ComponentNode, Component)> made)
    {
        var go = new GameObject(node.Name) { tag = node.Tag, layer = node.Layer };
        objects[node] = go;
        if (!node.Active) go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
        go.transform.localScale = node.Scale;
        foreach (ComponentNode declared in node.Components) made.Add((node, declared, go.AddComponent(declared.Type)));
        foreach (ObjectNode child in node.Children) Create(child, go.transform, made);
        return go;
    }

    /// <summary>Keeps the template assets made in this load, or, if anything went wrong, destroys them and throws.</summary>
    public void Complete()
    {
        if (errors.Any)
        {
            foreach (GameObject asset in madeAssets.Values) Object.DestroyImmediate(asset);
            errors.ThrowIfAny();
        }
        foreach ((string name, GameObject asset) in madeAssets) session.StoreTemplateAsset(name, asset);
    }
}
