namespace Velmora.Engine.Content;

using System.Runtime.CompilerServices;
using Velmora.Engine.Content.SceneFiles;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// The game's content: project settings, the build list, scene files and templates of one content folder.
/// It gives a runtime its pieces (<see cref="Project"/>, <see cref="Build"/>, and itself as the scene resolver):
/// <code>
/// var content = ContentLibrary.Open(ContentFolder.Locate());   // throws ContentException for malformed files
/// var runtime = new EngineRuntime(new EngineOptions
/// {
///     DataDirectory = dataDir, Project = content.Project, Build = content.Build,
///     SceneResolver = content, StartupWarnings = content.Warnings, ScriptAssemblies = [gameAssembly],
/// });
/// </code>
/// Scene files are read and checked whole each time they load; template assets are made once per runtime.
/// </summary>
public sealed class ContentLibrary : ISceneResolver
{
    private readonly ConditionalWeakTable<EngineRuntime, ContentSession> sessions = new();
    private readonly HashSet<string> namedSceneFiles = new(StringComparer.Ordinal);

    private ContentLibrary(ContentFolder folder, ProjectSettings project, IReadOnlyList<BuildScene> build, IReadOnlyList<string> warnings)
    {
        Folder = folder;
        Project = project;
        Build = build;
        Warnings = warnings;
    }

    public ContentFolder Folder { get; }
    public ProjectSettings Project { get; }

    /// <summary>The scenes of build.json whose files exist, in build order.</summary>
    public IReadOnlyList<BuildScene> Build { get; }

    /// <summary>What was found wrong but could be lived with (build entries whose files are missing), for the log.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Reads project.json and build.json. A malformed file is a <see cref="ContentException"/> naming the file and the field.</summary>
    public static ContentLibrary Open(ContentFolder folder)
    {
        ProjectSettings project = ProjectFile.Read(folder);
        var warnings = new List<string>();
        IReadOnlyList<BuildScene> build = BuildListFile.Read(folder, warnings);
        return new ContentLibrary(folder, project, build, warnings);
    }

    /// <summary>
    /// Lets a scene file that the user named (on the command line) load from wherever it lies, and returns the path
    /// to load it by: its content path when it is inside this folder, else its full path. Its templates and assets
    /// still come from this folder. Named files are added before any runtime starts.
    /// </summary>
    public string AddSceneFile(string fileSystemPath)
    {
        string full = Path.GetFullPath(fileSystemPath);
        if (Folder.RelativePathOf(full) is { } inside) return inside;
        namedSceneFiles.Add(full);
        return full;
    }

    /// <summary>Reads and checks a scene file for the current runtime; nothing is created until the scene is populated.</summary>
    public ISceneContent? Resolve(string path, out string? error)
    {
        ContentSession session = Session();
        using var compiler = new SceneCompiler(Folder, session);
        try
        {
            string text = namedSceneFiles.Contains(path) ? ContentFolder.ReadFile(path, path) : Folder.ReadText(path);
            IReadOnlyList<ObjectNode> roots = compiler.Scene(path, text);
            error = null;
            return new SceneFileContent(session, roots, compiler.AssetPlans);
        }
        catch (ContentException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The template asset of that name for the current runtime: a dormant object tree in the runtime's asset scene,
    /// made on first request and kept. Copy it with <see cref="Object.Instantiate{T}(T)"/>.
    /// </summary>
    public GameObject TemplateAsset(string name)
    {
        ContentSession session = Session();
        if (session.CachedTemplateAsset(name) is { } cached) return cached;
        using var compiler = new SceneCompiler(Folder, session);
        if (compiler.PrepareTemplateAsset(name) is { } problem) compiler.Errors.Add(new ContentError(ObjectTreeReader.TemplatePath(name), problem));
        compiler.Errors.ThrowIfAny();
        var context = new SceneBuildContext(session, compiler.AssetPlans);
        GameObject asset = context.TemplateAsset(name);
        context.Complete();
        return asset;
    }

    private ContentSession Session()
    {
        EngineRuntime runtime = EngineRuntime.Current;
        return sessions.GetValue(runtime, r =>
        {
            r.Assets.AddProvider(TextureFiles.Provider(Folder));
            return new ContentSession(r);
        });
    }
}
