namespace Velmora.Engine.Content.SceneFiles;

using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;

/// <summary>A template to be made into a template asset during this load; its scope's root is the asset's root.</summary>
internal sealed record TemplateAssetPlan(string Name, FileScope Scope);

/// <summary>
/// One load of a scene or a template asset: reads the files, then checks every field value against the finished
/// object tree (members exist, values fit, paths lead to objects that have the component asked for, templates and
/// assets exist). Nothing is created here; the problems of the whole load are gathered and thrown together.
/// </summary>
internal sealed class SceneCompiler : IDisposable
{
    private readonly ContentSession session;
    private readonly ObjectTreeReader reader;
    private readonly Dictionary<string, TemplateAssetPlan?> assetPlans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> unusable = new(StringComparer.Ordinal);

    public SceneCompiler(ContentFolder folder, ContentSession session)
    {
        this.session = session;
        reader = new ObjectTreeReader(folder, session.Types, session.Runtime.Project, Errors);
    }

    public ContentErrors Errors { get; } = new();

    /// <summary>The template assets this load must make, by name.</summary>
    public IReadOnlyDictionary<string, TemplateAssetPlan> AssetPlans =>
        assetPlans.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);

    /// <summary>The checked root objects of a scene file's text; a <see cref="ContentException"/> lists every problem.</summary>
    public IReadOnlyList<ObjectNode> Scene(string path, string text)
    {
        FileScope? scope = reader.ReadScene(path, text);
        if (scope is not null && SizeProblem(scope.SceneRoots) is { } tooBig) Errors.Add(new ContentError(path, tooBig));
        else if (scope is not null) CompileFields(scope.SceneRoots);
        Errors.ThrowIfAny();
        return scope!.SceneRoots;
    }

    private static string? SizeProblem(IReadOnlyList<ObjectNode> roots)
    {
        int bodies = roots.SelectMany(r => r.SelfAndDescendants())
            .Count(node => node.Components.Any(c => typeof(Collider).IsAssignableFrom(c.Type) || c.Type == typeof(Rigidbody)));
        return bodies > ContentLimits.MaxBodiesPerScene
            ? $"the scene has {bodies} objects with a collider or a rigid body; at most {ContentLimits.MaxBodiesPerScene} are allowed"
            : null;
    }

    /// <summary>
    /// Makes sure the template can become an asset: already made for this runtime, or read and checked now.
    /// Null when it can, else why not (problems inside the template's file are among the errors, under its name).
    /// </summary>
    public string? PrepareTemplateAsset(string name)
    {
        if (session.CachedTemplateAsset(name) is not null) return null;
        if (assetPlans.TryGetValue(name, out TemplateAssetPlan? known)) return known is null ? unusable[name] : null;
        FileScope? scope = reader.ReadTemplate(name, out string? problem);
        if (scope?.Root is null)
        {
            assetPlans[name] = null;
            return unusable[name] = problem ?? $"the template \"{name}\" has errors (listed under its file)";
        }
        // Listed before its fields are checked, so that a template may name itself (a spawner spawning its like).
        assetPlans[name] = new TemplateAssetPlan(name, scope);
        CompileFields([scope.Root]);
        return null;
    }

    /// <summary>The components of a template asset's root, from the made asset or from its plan.</summary>
    public IEnumerable<Type> TemplateRootComponents(string name) =>
        session.CachedTemplateAsset(name) is { } made
            ? made.GetComponents<Component>().Select(c => c.GetType())
            : assetPlans[name]!.Scope.Root!.Components.Select(c => c.Type);

    private void CompileFields(IEnumerable<ObjectNode> roots)
    {
        foreach (ObjectNode node in roots.SelectMany(r => r.SelfAndDescendants()))
            foreach (ComponentNode component in node.Components)
                foreach (FieldValue value in component.Fields)
                {
                    try
                    {
                        SettableMember member = SerializedMembers.Find(component.Type, value.Name);
                        ValueBuilder builder = ValueCompiler.Compile(value.Json, member.Type, new FieldContext(this, node, value.Scope));
                        component.Assignments.Add(new FieldAssignment(value.Name, value.Scope, member, builder));
                    }
                    catch (ValueProblem problem)
                    {
                        Errors.Add(value.Scope.Error(node, problem.Message, component.Key, value.Name + problem.SubPath));
                    }
                }
    }

    public void Dispose() => reader.Dispose();

    /// <summary>What the values of one field may name: objects by path from where the value is written, templates, assets, layers.</summary>
    private sealed class FieldContext : IValueContext
    {
        private readonly SceneCompiler compiler;
        private readonly ObjectNode holder;
        private readonly FileScope scope;

        public FieldContext(SceneCompiler compiler, ObjectNode holder, FileScope scope)
        {
            this.compiler = compiler;
            this.holder = holder;
            this.scope = scope;
        }

        private EngineRuntime Runtime => compiler.session.Runtime;

        public int LayerIndex(string layerName)
        {
            int layer = Runtime.Project.LayerIndex(layerName);
            return layer >= 0 ? layer : throw new ValueProblem($"unknown layer \"{layerName}\": layers are named in project.json");
        }

        public ValueBuilder Reference(string path, Type type)
        {
            ObjectNode target = ReferencePaths.Resolve(path, holder, scope, out string? problem) ?? throw new ValueProblem(problem!);
            if (type == typeof(GameObject)) return c => c!.ObjectOf(target);
            if (type != typeof(Transform) && !target.Components.Any(c => type.IsAssignableFrom(c.Type)))
                throw new ValueProblem($"the object \"{path}\" has no {type.Name}");
            return c => c!.ObjectOf(target).GetComponent(type);
        }

        public ValueBuilder TemplateAsset(string templateName, Type type)
        {
            if (compiler.PrepareTemplateAsset(templateName) is { } problem) throw new ValueProblem(problem);
            if (type == typeof(GameObject)) return c => c!.TemplateAsset(templateName);
            if (type != typeof(Transform) && !compiler.TemplateRootComponents(templateName).Any(type.IsAssignableFrom))
                throw new ValueProblem($"the root of template \"{templateName}\" has no {type.Name}");
            return c => c!.TemplateAsset(templateName).GetComponent(type);
        }

        public ValueBuilder Asset(string assetName, Type type)
        {
            if (Runtime.Assets.TryGet(type, assetName, out object asset)) return _ => asset;
            string[] known = Runtime.Assets.NamesOf(type).ToArray();
            throw new ValueProblem($"no {type.Name} asset named \"{assetName}\"" + (known.Length == 0 ? "" : $" (known: {string.Join(", ", known)})"));
        }
    }
}
