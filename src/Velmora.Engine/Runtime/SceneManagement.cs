namespace Velmora.Engine.Runtime;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;

/// <summary>The loaded scenes of one runtime, the build list and pending loads (applied at the start of the next frame).</summary>
public sealed class SceneManagement
{
    private readonly EngineRuntime runtime;
    private readonly List<Scene> loaded = new();
    private readonly Dictionary<string, ISceneContent> codeScenes = new(StringComparer.Ordinal);
    private PendingLoad? pending;
    private int dormantDepth;
    private Scene? buildTarget;

    internal SceneManagement(EngineRuntime runtime, IReadOnlyList<BuildScene> build, ISceneResolver? resolver)
    {
        this.runtime = runtime;
        Build = build;
        Resolver = resolver;
        DontDestroyOnLoadScene = new Scene("DontDestroyOnLoad", "", -1) { isLoaded = true };
        AssetScene = new Scene("Assets", "", -1) { isLoaded = true };
        var untitled = new Scene("Untitled", "", -1) { isLoaded = true };
        loaded.Add(untitled);
        ActiveScene = untitled;
    }

    public IReadOnlyList<BuildScene> Build { get; }
    internal ISceneResolver? Resolver { get; }

    public Scene ActiveScene { get; private set; }
    public Scene DontDestroyOnLoadScene { get; }

    /// <summary>Holds template assets: never counted among the loaded scenes.</summary>
    internal Scene AssetScene { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Scene that new game objects join: the active one, or the one being built.</summary>
    internal Scene SceneForNewObjects => buildTarget ?? ActiveScene;

    /// <summary>True while objects are being built for a scene or a copy: they stay dormant until woken.</summary>
    internal bool BuildingDormant => dormantDepth > 0;

    /// <summary>Fires after a scene's objects have woken (Awake and OnEnable done).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Fires when a requested scene could not be loaded (its name or path, and why); the loaded scenes stay as they were.</summary>
    public event Action<string, string>? SceneLoadFailed;

    internal int SceneLoadedListenerCount => SceneLoaded?.GetInvocationList().Length ?? 0;

    public bool HasPendingLoad => pending is not null;

    /// <summary>Registers a scene built by code under a name, which then loads like a build-list scene.</summary>
    public void RegisterCodeScene(string name, Action<Scene> build) => codeScenes[name] = new CodeSceneContent(build);

    public int BuildIndexOf(string nameOrPath)
    {
        for (int i = 0; i < Build.Count; i++)
            if (Build[i].Name == nameOrPath || Build[i].Path == nameOrPath) return i;
        return -1;
    }

    /// <summary>Requests a single-mode load, applied at the start of the next frame. Returns the operation, done once applied.</summary>
    public AsyncOperation RequestLoad(string nameOrPath)
    {
        var op = new AsyncOperation();
        pending = new PendingLoad(nameOrPath, op);
        return op;
    }

    internal void ApplyPendingLoad()
    {
        if (pending is not { } load) return;
        pending = null;
        LoadNow(load.NameOrPath);
        load.Operation.isDone = true;
    }

    private bool Failed(string scene, string problem, string logLine)
    {
        Log.Error(logLine);
        SceneLoadFailed?.Invoke(scene, problem);
        return false;
    }

    /// <summary>Loads a scene at once, replacing every loaded scene. On error the loaded scenes stay as they are.</summary>
    internal bool LoadNow(string nameOrPath)
    {
        int index = BuildIndexOf(nameOrPath);
        string name, path;
        ISceneContent? content;
        string? error = null;
        if (codeScenes.TryGetValue(nameOrPath, out ISceneContent? code))
        {
            name = nameOrPath;
            path = index >= 0 ? Build[index].Path : nameOrPath;
            content = code;
        }
        else if (index >= 0)
        {
            name = Build[index].Name;
            path = Build[index].Path;
            content = codeScenes.GetValueOrDefault(name) ?? Resolver?.Resolve(path, out error);
        }
        else if (nameOrPath.EndsWith(".scene.json", StringComparison.Ordinal) && Resolver is not null)
        {
            path = nameOrPath;
            name = System.IO.Path.GetFileName(nameOrPath)[..^".scene.json".Length];
            content = Resolver.Resolve(path, out error);
        }
        else
        {
            return Failed(nameOrPath, "it is not in the build list", $"Scene '{nameOrPath}' couldn't be loaded because it is not in the build list.");
        }

        if (content is null)
        {
            error ??= "no scene content";
            return Failed(name, error, $"Scene '{name}' couldn't be loaded: {error}");
        }

        // The new scene is built dormant beside the loaded ones, so that a scene that fails while being built
        // is dropped whole and leaves the loaded scenes as they were.
        var scene = new Scene(name, path, index);
        try
        {
            BuildDormantIn(scene, () => content.Populate(scene));
        }
        catch (Exception e)
        {
            foreach (GameObject root in scene.Roots.ToArray()) runtime.Destruction.DestroyNow(root);
            string problem = e is ContentException ? e.Message : e.ToString();
            return Failed(name, problem, $"Scene '{name}' couldn't be loaded: {problem}");
        }

        UnloadAll();
        loaded.Add(scene);
        ActiveScene = scene;
        scene.isLoaded = true;
        foreach (GameObject root in scene.Roots.ToArray()) runtime.Lifecycle.Wake(root);
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>Runs a build step in which new game objects stay dormant (no callbacks) until woken.</summary>
    internal void BuildDormant(Action build)
    {
        dormantDepth++;
        try { build(); }
        finally { dormantDepth--; }
    }

    /// <summary>Builds dormant objects into the given scene (one being loaded, or the asset scene).</summary>
    internal void BuildDormantIn(Scene target, Action build)
    {
        Scene? previous = buildTarget;
        buildTarget = target;
        try { BuildDormant(build); }
        finally { buildTarget = previous; }
    }

    private void UnloadAll()
    {
        foreach (Scene scene in loaded)
        {
            foreach (GameObject root in scene.Roots.ToArray()) runtime.Destruction.DestroyNow(root);
            scene.isLoaded = false;
        }
        loaded.Clear();
    }

    internal void UnloadEverything()
    {
        UnloadAll();
        foreach (GameObject root in DontDestroyOnLoadScene.Roots.ToArray()) runtime.Destruction.DestroyNow(root);
        foreach (GameObject root in AssetScene.Roots.ToArray()) runtime.Destruction.DestroyNow(root);
    }

    internal GameObject? FindGameObject(string name)
    {
        foreach (Scene scene in AllLiveScenes())
            foreach (GameObject root in scene.Roots)
            {
                GameObject? found = FindActive(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (Transform child in go.transform.children)
        {
            GameObject? found = FindActive(child.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The loaded scenes and the scene of objects kept across loads.</summary>
    internal IEnumerable<Scene> AllLiveScenes()
    {
        foreach (Scene s in loaded) yield return s;
        yield return DontDestroyOnLoadScene;
    }

    private sealed record PendingLoad(string NameOrPath, AsyncOperation Operation);
}

/// <summary>Scene loading as game code uses it. Loads are single mode and take effect at the start of the next frame.</summary>
public static class SceneManager
{
    private static SceneManagement Scenes => EngineRuntime.Current.Scenes;

    public static int sceneCount => Scenes.Loaded.Count;
    public static int sceneCountInBuildSettings => Scenes.Build.Count;

    public static Scene GetActiveScene() => Scenes.ActiveScene;
    public static Scene GetSceneAt(int index) => Scenes.Loaded[index];

    public static string GetScenePathByBuildIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < Scenes.Build.Count ? Scenes.Build[buildIndex].Path : "";

    public static void LoadScene(string nameOrPath) => Scenes.RequestLoad(nameOrPath);
    public static AsyncOperation LoadSceneAsync(string nameOrPath) => Scenes.RequestLoad(nameOrPath);
}
