namespace Velmora.Engine.Content;

/// <summary>
/// Named assets made in code or described in data (meshes, materials, sounds, templates). Scene files refer to them
/// by name; engine modules register their built-in ones when the runtime starts.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type, string), object> assets = new();
    private readonly List<Func<Type, string, object?>> providers = new();

    public void Register<T>(string name, T asset) where T : class => assets[(typeof(T), name)] = asset;

    /// <summary>Adds a source that can make assets on first request (for example templates read from files).</summary>
    public void AddProvider(Func<Type, string, object?> provider) => providers.Add(provider);

    public T? Get<T>(string name) where T : class => TryGet(typeof(T), name, out object? asset) ? (T)asset : null;

    public bool TryGet(Type type, string name, out object asset)
    {
        foreach (((Type t, string n), object a) in assets)
            if (n == name && type.IsAssignableFrom(t)) { asset = a; return true; }
        foreach (Func<Type, string, object?> provider in providers)
        {
            object? made = provider(type, name);
            if (made is null) continue;
            assets[(made.GetType(), name)] = made;
            asset = made;
            return true;
        }
        asset = null!;
        return false;
    }

    public IEnumerable<string> NamesOf(Type type) =>
        assets.Keys.Where(k => type.IsAssignableFrom(k.Item1)).Select(k => k.Item2).Distinct().Order(StringComparer.Ordinal);
}
