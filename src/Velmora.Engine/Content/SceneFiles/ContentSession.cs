namespace Velmora.Engine.Content.SceneFiles;

using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>What the content library keeps per runtime: its component types and the template assets made for it.</summary>
internal sealed class ContentSession
{
    private readonly Dictionary<string, GameObject> templateAssets = new(StringComparer.Ordinal);

    public ContentSession(EngineRuntime runtime)
    {
        Runtime = runtime;
        Types = new ComponentTypes(runtime.Options.ScriptAssemblies);
    }

    public EngineRuntime Runtime { get; }
    public ComponentTypes Types { get; }

    /// <summary>The template asset made earlier, unless it has been destroyed since.</summary>
    public GameObject? CachedTemplateAsset(string name) =>
        templateAssets.TryGetValue(name, out GameObject? asset) && asset ? asset : null;

    public void StoreTemplateAsset(string name, GameObject root) => templateAssets[name] = root;
}
