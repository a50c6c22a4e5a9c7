/*
 * Turns scene and template JSON into a tree of ObjectNode held by a FileScope, creating no engine
 * objects. ReadScene and ReadTemplate lead to ReadObject, which recurses through ReadChildren for
 * nested objects and through Expand for template instances, then lays the object's own properties
 * and overrides over the node. Helpers that parse one value throw ValueProblem, which
 * ApplyProperty turns into an entry in the shared error list, so one load can report many
 * problems. The object count, the template stack and the open documents span the reader's whole
 * life. Field values remain views into those documents, so dispose the reader only after the
 * fields have been compiled.
 */
namespace Velmora.Engine.Content.SceneFiles;

using System.Text.Json;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>
/// Reads scene and template files into object nodes: template instances expanded (templates may instance templates),
/// their overrides applied, names, tags, layers, transforms and component types checked. Field values stay as
/// written until <see cref="SceneCompiler"/> checks them against the finished tree. Problems are gathered, not thrown.
/// </summary>
internal sealed class ObjectTreeReader : IDisposable
{
    public const string TemplateFolder = "templates/";
    public const string TemplateExtension = ".template.json";

    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "transform", "components", "children"];
    /// <summary>
    /// Must stay below ObjectKeys: static initializers run in textual order, and spreading a
    /// still-null array would make the type fail to initialize.
    /// </summary>
    private static readonly string[] InstanceKeys = [.. ObjectKeys, "template", "overrides"];
    /// <summary>
    /// Feeds only the error text in ApplyTransform; the switch there decides what is accepted, so
    /// change both together.
    /// </summary>
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];

    private readonly ContentFolder folder;
    private readonly ComponentTypes types;
    private readonly ProjectSettings project;
    private readonly ContentErrors errors;
    /// <summary>
    /// A JsonElement is unusable once its document is disposed, and component fields keep theirs
    /// after reading ends. Each parsed document is therefore held here until Dispose.
    /// </summary>
    private readonly List<JsonDocument> documents = new();
    /// <summary>
    /// Names of the templates being expanded, outermost first. A name is present only while its
    /// file is being read, so two sibling instances of one template are no cycle.
    /// </summary>
    private readonly List<string> expanding = new();
    /// <summary>
    /// Never reset: the scene, its templates and those read later through ReadTemplate share one
    /// limit. An instance counts once itself and once more for the template's root, so instancing a
    /// template of 3 objects adds 4.
    /// </summary>
    private int objectsRead;

    public ObjectTreeReader(ContentFolder folder, ComponentTypes types, ProjectSettings project, ContentErrors errors)
    {
        this.folder = folder;
        this.types = types;
        this.project = project;
        this.errors = errors;
    }

    public static string TemplatePath(string name) => TemplateFolder + name + TemplateExtension;

    /// <summary>A scene file's text: <c>{"objects": [root objects]}</c>. Null when it is no JSON at all.</summary>
    public FileScope? ReadScene(string path, string text)
    {
        JsonElement? root = Document(() => JsonFile.Parse(path, text));
        // Document has already recorded why there is no JSON, so nothing is added here.
        if (root is not { } json) return null;
        var scope = new FileScope(path);
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(path, "a scene file holds one object: {\"objects\": [ … ]}"));
            return scope;
        }
        List<JsonProperty> members = JsonFile.Members(json, (key, problem) => errors.Add(new ContentError(path, problem, Field: key)));
        if (!members.Any(p => p.Name == "objects")) errors.Add(new ContentError(path, "the list of objects is missing", Field: "objects"));
        foreach (JsonProperty p in members)
        {
            if (p.Name != "objects")
                errors.Add(new ContentError(path, "unknown key (known: objects)", Field: p.Name));
            else if (p.Value.ValueKind != JsonValueKind.Array)
                errors.Add(new ContentError(path, $"expected an array of objects, not {JsonFile.Describe(p.Value)}", Field: "objects"));
            else
            {
                int i = 0;
                // The index advances for each element, even one that yields no node, so it matches
                // the position in the file: in [{…}, 5, {…}] the error names objects[1] and two
                // roots are added.
                foreach (JsonElement e in p.Value.EnumerateArray())
                    if (ObjectOrError(e, scope, null, $"objects[{i++}]") is { } node) scope.SceneRoots.Add(node);
            }
        }
        return scope;
    }

    /// <summary>A template on its own, as a template asset is made of it; null when it cannot be had.</summary>
    public FileScope? ReadTemplate(string name, out string? problem) => Expand(name, null, out problem);

    /// <summary>A template's tree below the given parent. Null, with the reason when the file itself does not say it, when it cannot be had.</summary>
    private FileScope? Expand(string name, ObjectNode? parent, out string? problem)
    {
        problem = null;
        // The name goes straight into a file path, so separators and a leading dot are refused:
        // "props/crate" and "../crate" fail, while "crate.big" passes.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.'))
        {
            problem = $"\"{name}\" is not a template name: templates are named by their file name in templates/, without folders";
            return null;
        }
        // Tested before the file is read, so that a cycle ends here. With A, B and C being
        // expanded, a request for B reports "B → C → B"; SkipWhile drops A, which only leads to
        // the cycle.
        if (expanding.Contains(name))
        {
            problem = $"template cycle: {string.Join(" → ", expanding.SkipWhile(n => n != name).Append(name))}";
            return null;
        }
        string path = TemplatePath(name);
        if (!folder.Exists(path))
        {
            problem = $"no template \"{name}\": {path} does not exist";
            return null;
        }
        JsonElement? root = Document(() => JsonFile.Read(folder, path));
        if (root is not { } json) return null;
        // Each expansion gets its own scope and new nodes. Changes to one instance thus leave
        // other instances alone, and paths written in the template resolve within that template's
        // tree.
        var scope = new FileScope(path);
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(path, "a template file holds one object, the template's root"));
            return null;
        }
        // Pushed before the root is read, so that nested instances see it, and popped in the
        // finally block, so that the stack stays right even when reading throws.
        expanding.Add(name);
        try
        {
            // The result arrives through scope.Root, which ReadObject sets. Its early returns
            // leave Root null, and the caller then treats this template as unavailable too.
            ReadObject(json, scope, parent, name);
            return scope;
        }
        finally { expanding.RemoveAt(expanding.Count - 1); }
    }

    /// <summary>
    /// Runs the parse and keeps the document for Dispose. Only ContentException becomes recorded
    /// errors and a null; other exceptions pass through.
    /// </summary>
    private JsonElement? Document(Func<JsonDocument> read)
    {
        try
        {
            JsonDocument document = read();
            documents.Add(document);
            return document.RootElement;
        }
        catch (ContentException e)
        {
            foreach (ContentError error in e.Errors) errors.Add(error);
            return null;
        }
    }

    /// <summary>
    /// Errors are placed on the parent, null for a scene root, because a value that is no object
    /// has no node. Passing a null template name keeps nested objects from becoming the scope's
    /// root.
    /// </summary>
    private ObjectNode? ObjectOrError(JsonElement json, FileScope scope, ObjectNode? parent, string field)
    {
        if (json.ValueKind == JsonValueKind.Object) return ReadObject(json, scope, parent, null);
        errors.Add(scope.Error(parent, $"expected an object, not {JsonFile.Describe(json)}", field: field));
        return null;
    }

    /// <summary>One object; <paramref name="templateName"/> is set when it is the root of that template's file.</summary>
    private ObjectNode ReadObject(JsonElement json, FileScope scope, ObjectNode? parent, string? templateName)
    {
        // Counted before a template is expanded, so that templates of templates cannot multiply without bound.
        if (++objectsRead > ContentLimits.MaxObjectsPerScene)
        {
            // Only the first object past the limit reports it. With a limit of 3, the fourth
            // object adds the error and the fifth is silent.
            if (objectsRead == ContentLimits.MaxObjectsPerScene + 1)
                errors.Add(scope.Error(parent, $"more than {ContentLimits.MaxObjectsPerScene} objects, templates expanded: the limit of one load"));
            // Returning before the members are read keeps the walk from going deeper below this
            // object.
            return new ObjectNode(parent, "(over the limit)");
        }
        // Key problems wait here because an error needs a node to point at, and for an instance
        // the node exists only after expansion.
        var problems = new List<(string Key, string Problem)>();
        Dictionary<string, JsonElement> members = JsonFile.Members(json, (key, problem) => problems.Add((key, problem)))
            .ToDictionary(p => p.Name, p => p.Value, StringComparer.Ordinal);
        // A missing name leaves the default element, whose kind is Undefined. That is how a
        // missing name is later told from one of the wrong type.
        members.TryGetValue("name", out JsonElement nameJson);
        string? givenName = nameJson.ValueKind == JsonValueKind.String ? nameJson.GetString() : null;

        ObjectNode node;
        bool isInstance = members.TryGetValue("template", out JsonElement templateJson);
        if (isInstance)
        {
            string instanced = templateJson.ValueKind == JsonValueKind.String ? templateJson.GetString()! : "";
            string? problem = instanced.Length > 0 ? null : $"expected a template name, not {JsonFile.Describe(templateJson)}";
            // The instance's parent is passed on because the template's root takes the instance's
            // place; no extra node stands between them.
            FileScope? template = problem is null ? Expand(instanced, parent, out problem) : null;
            if (template?.Root is not { } expanded)
            {
                // A placeholder stands in, so that siblings are still read. When problem is null,
                // the cause was already recorded under the template's own file and is not
                // repeated.
                node = new ObjectNode(parent, givenName ?? (instanced.Length > 0 ? instanced : "(unnamed)"));
                if (problem is not null) errors.Add(scope.Error(node, problem, field: "template"));
                return node;
            }
            node = expanded;
        }
        else node = new ObjectNode(parent, givenName ?? templateName ?? "(unnamed)");

        if (templateName is not null) scope.Root = node;
        // A written name is checked and set. Without one, a plain object is an error, a template's
        // root takes its file name, and any other instance keeps the name its template gave it.
        if (nameJson.ValueKind != JsonValueKind.Undefined) SetName(node, nameJson, scope);
        else if (!isInstance && templateName is null) errors.Add(scope.Error(node, "the object has no name", field: "name"));
        else if (templateName is not null) node.Name = templateName;
        // Kept apart from node.Name, which an instance may change later. If template "Waiter" is
        // instanced as "Bob", the path "Waiter/Hips" inside the template still resolves, since
        // ReferencePaths compares its first step with RootName.
        if (templateName is not null) scope.RootName = node.Name;

        foreach ((string key, string problem) in problems) errors.Add(scope.Error(node, problem, field: key));
        string[] known = isInstance ? InstanceKeys : ObjectKeys;
        foreach ((string key, JsonElement value) in members)
        {
            if (!known.Contains(key))
                errors.Add(scope.Error(node, $"unknown key (known: {string.Join(", ", known)})", field: key));
            else if (key is not ("name" or "template" or "overrides"))
                ApplyProperty(node, key, value, scope);
        }
        // Applied after the other members, so that override paths can also reach children this
        // instance adds, and an override has the last word.
        if (members.TryGetValue("overrides", out JsonElement overrides)) ApplyOverrides(node, overrides, scope);
        return node;
    }

    /// <summary>
    /// A refused name leaves the old one in place. '/' separates path steps and "." and ".." are
    /// steps themselves, so an object with such a name could not be reached by path.
    /// </summary>
    private void SetName(ObjectNode node, JsonElement json, FileScope scope)
    {
        string? name = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
        if (name is null || name.Length == 0 || name.Contains('/') || name is "." or "..")
            errors.Add(scope.Error(node, $"a name is a non-empty string without '/', not {JsonFile.Describe(json)}", field: "name"));
        else node.Name = name;
    }

    /// <summary>
    /// Shared by an object's own members and by overrides. A ValueProblem ends only this property,
    /// and its SubPath is appended to the key to locate the fault inside the value.
    /// </summary>
    private void ApplyProperty(ObjectNode node, string key, JsonElement value, FileScope scope)
    {
        try
        {
            switch (key)
            {
                // Reached only from overrides, since ReadObject handles the name itself.
                case "name": SetName(node, value, scope); break;
                case "tag": node.Tag = Tag(value); break;
                case "layer": node.Layer = Layer(value); break;
                case "active": node.Active = (bool)ValueCompiler.Constant(value, typeof(bool))!; break;
                case "transform": ApplyTransform(node, value, scope); break;
                case "components": ApplyComponents(node, value, scope); break;
                case "children": ReadChildren(node, value, scope); break;
            }
        }
        catch (ValueProblem problem)
        {
            errors.Add(scope.Error(node, problem.Message, field: key + problem.SubPath));
        }
    }

    private string Tag(JsonElement json)
    {
        // A JSON null means untagged, but that tag too must be in the project's list.
        string tag = (string?)ValueCompiler.Constant(json, typeof(string)) ?? GameObject.Untagged;
        if (!project.Tags.Contains(tag)) throw new ValueProblem($"unknown tag \"{tag}\": tags are listed in project.json");
        return tag;
    }

    private int Layer(JsonElement json)
    {
        string name = (string?)ValueCompiler.Constant(json, typeof(string)) ?? "";
        int layer = project.LayerIndex(name);
        // A negative index marks an unknown name; throwing leaves the node's layer as it was.
        return layer >= 0 ? layer : throw new ValueProblem($"unknown layer \"{name}\": layers are named in project.json");
    }

    private void ApplyTransform(ObjectNode node, JsonElement json, FileScope scope)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ValueProblem($"expected {{\"position\", \"rotation\", \"scale\"}}, not {JsonFile.Describe(json)}");
        // A key problem throws here, before any entry is applied, and so rejects the whole
        // transform. A bad value is caught inside the loop and costs only its own entry. Keys not
        // written keep their values, so an instance giving only "position" keeps the template's
        // rotation and scale.
        foreach (JsonProperty p in JsonFile.Members(json, (key, problem) => throw new ValueProblem(problem, "." + key)))
        {
            try
            {
                switch (p.Name)
                {
                    case "position": node.Position = (Vector3)ValueCompiler.Constant(p.Value, typeof(Vector3))!; break;
                    case "rotation": node.Rotation = (Quaternion)ValueCompiler.Constant(p.Value, typeof(Quaternion))!; break;
                    case "scale": node.Scale = (Vector3)ValueCompiler.Constant(p.Value, typeof(Vector3))!; break;
                    default: throw new ValueProblem($"unknown key (known: {string.Join(", ", TransformKeys)})");
                }
            }
            catch (ValueProblem problem)
            {
                errors.Add(scope.Error(node, problem.Message, field: $"transform.{p.Name}{problem.SubPath}"));
            }
        }
    }

    /// <summary>
    /// Components keyed by type name; "BoxCollider#2" is the object's second BoxCollider. A key the object already
    /// has (from its template) overrides that component's fields; a new key adds the component.
    /// </summary>
    private void ApplyComponents(ObjectNode node, JsonElement json, FileScope scope)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ValueProblem($"expected an object of components by type name, not {JsonFile.Describe(json)}");
        foreach (JsonProperty p in JsonFile.Members(json, (key, problem) => errors.Add(scope.Error(node, problem, component: key))))
        {
            // The component is found or added before its value is looked at, so an empty object of
            // fields is enough to add one.
            ComponentNode? component = ComponentFor(node, p.Name, scope, out string? problem);
            if (component is null)
            {
                errors.Add(scope.Error(node, problem!, component: p.Name));
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                errors.Add(scope.Error(node, $"expected an object of fields, not {JsonFile.Describe(p.Value)}", component: p.Name));
                continue;
            }
            // Each value carries the scope of the file that wrote it. A path in a scene's override
            // therefore resolves in the scene, even when the component came from a template.
            foreach (JsonProperty field in JsonFile.Members(p.Value, (key, message) => errors.Add(scope.Error(node, message, p.Name, key))))
                component.Set(new FieldValue(field.Name, field.Value, scope));
        }
    }

    /// <summary>
    /// Finds the component a key names, or appends it when the key is the next free one. With one
    /// BoxCollider present, "BoxCollider" and "BoxCollider#1" return it, "BoxCollider#2" adds a
    /// second, and "BoxCollider#3" is refused because numbers may not skip.
    /// </summary>
    private ComponentNode? ComponentFor(ObjectNode node, string key, FileScope scope, out string? problem)
    {
        int hash = key.IndexOf('#');
        string typeName = hash < 0 ? key : key[..hash];
        int ordinal = 1;
        // Rejects a suffix that is no number or is below 1, such as "BoxCollider#x" or
        // "BoxCollider#0".
        if (hash >= 0 && (!int.TryParse(key[(hash + 1)..], out ordinal) || ordinal < 1))
        {
            problem = $"\"{key}\" is not a component key: write the type name, or \"{typeName}#2\" for a second one";
            return null;
        }
        Type? type = types.Find(typeName, out problem);
        if (type is null) return null;
        // Compares exact types, so a component of a derived type does not count towards the
        // number.
        ComponentNode[] same = node.Components.Where(c => c.Type == type).ToArray();
        if (ordinal <= same.Length) return same[ordinal - 1];
        if (ordinal > same.Length + 1)
        {
            problem = $"the object has {same.Length} {typeName}; the next one is \"{typeName}#{same.Length + 1}\"";
            return null;
        }
        // The stored key is rebuilt from the number, so "BoxCollider#1" is kept as "BoxCollider".
        // Appending at the end leaves the numbers of earlier components unchanged.
        var added = new ComponentNode(type, ordinal == 1 ? typeName : $"{typeName}#{ordinal}", scope);
        node.Components.Add(added);
        return added;
    }

    /// <summary>
    /// Appends and never replaces: an instance's children join those from its template. The index
    /// in an error is the position in this array, not in node.Children. Equal sibling names pass
    /// here and are refused only when a path has to choose between them.
    /// </summary>
    private void ReadChildren(ObjectNode node, JsonElement json, FileScope scope)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new ValueProblem($"expected an array of objects, not {JsonFile.Describe(json)}");
        int i = 0;
        foreach (JsonElement e in json.EnumerateArray())
            if (ObjectOrError(e, scope, node, $"children[{i++}]") is { } child) node.Children.Add(child);
    }

    /// <summary>Changes to descendants of an instance: <c>{"Hips/Spine": {"components": {…}}}</c>, paths below the instance.</summary>
    private void ApplyOverrides(ObjectNode node, JsonElement json, FileScope scope)
    {
        // Recorded rather than thrown, because ReadObject calls this method outside the catch in
        // ApplyProperty.
        if (json.ValueKind != JsonValueKind.Object)
        {
            errors.Add(scope.Error(node, $"expected an object of changes by path, not {JsonFile.Describe(json)}", field: "overrides"));
            return;
        }
        foreach (JsonProperty p in JsonFile.Members(json, (key, problem) => errors.Add(scope.Error(node, problem, field: $"overrides.{key}"))))
        {
            // Matches names as they stand now. Once one entry has renamed "Hips" to "Pelvis", a
            // later entry must say "Pelvis/Spine".
            ObjectNode? target = ReferencePaths.Below(node, p.Name, out string? problem);
            if (target is null)
            {
                errors.Add(scope.Error(node, problem!, field: $"overrides.{p.Name}"));
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                errors.Add(scope.Error(target, $"expected an object of changes, not {JsonFile.Describe(p.Value)}", field: $"overrides.{p.Name}"));
                continue;
            }
            foreach (JsonProperty change in JsonFile.Members(p.Value, (key, message) => errors.Add(scope.Error(target, message, field: key))))
            {
                // Tested against ObjectKeys, so an override cannot hold "template" or "overrides".
                // Children added this way may still be instances, since they go through
                // ReadObject.
                if (ObjectKeys.Contains(change.Name)) ApplyProperty(target, change.Name, change.Value, scope);
                else errors.Add(scope.Error(target, $"unknown key (an override may change: {string.Join(", ", ObjectKeys)})", field: change.Name));
            }
        }
    }

    public void Dispose()
    {
        foreach (JsonDocument document in documents) document.Dispose();
        // Emptying the list leaves a second call with nothing to do.
        documents.Clear();
    }
}
