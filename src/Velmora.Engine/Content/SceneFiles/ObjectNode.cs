namespace Velmora.Engine.Content.SceneFiles;

using System.Text.Json;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>One object of a scene or template as the files describe it, templates expanded and overrides applied.</summary>
internal sealed class ObjectNode
{
    public ObjectNode(ObjectNode? parent, string name)
    {
        Parent = parent;
        Name = name;
    }

    public ObjectNode? Parent { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = GameObject.Untagged;
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.identity;
    public Vector3 Scale { get; set; } = Vector3.one;
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();

    public IEnumerable<ObjectNode> SelfAndDescendants()
    {
        yield return this;
        foreach (ObjectNode child in Children)
            foreach (ObjectNode n in child.SelfAndDescendants())
                yield return n;
    }
}

/// <summary>A component of an object node: its type, the key it is written under ("BoxCollider#2") and its fields in file order.</summary>
internal sealed class ComponentNode
{
    public ComponentNode(Type type, string key, FileScope declaredIn)
    {
        Type = type;
        Key = key;
        DeclaredIn = declaredIn;
    }

    public Type Type { get; }
    public string Key { get; }
    public FileScope DeclaredIn { get; }
    public List<FieldValue> Fields { get; } = new();

    /// <summary>The checked fields, filled in once the whole tree has been read.</summary>
    public List<FieldAssignment> Assignments { get; } = new();

    /// <summary>Sets a field; a later value (an override) replaces an earlier one in its place.</summary>
    public void Set(FieldValue value)
    {
        int at = Fields.FindIndex(f => f.Name == value.Name);
        if (at >= 0) Fields[at] = value;
        else Fields.Add(value);
    }
}

/// <summary>A field's value as written, with the file it was written in (for its paths and its errors).</summary>
internal sealed record FieldValue(string Name, JsonElement Json, FileScope Scope);

/// <summary>A checked field value, ready to be set on a built component.</summary>
internal sealed record FieldAssignment(string Field, FileScope Scope, SettableMember Member, ValueBuilder Value);

/// <summary>
/// The file a piece of content was written in and where its paths start: the root objects of a scene, or the root of
/// one template instance. Inside a template, paths start with the root's name as the template file gives it.
/// </summary>
internal sealed class FileScope
{
    public FileScope(string file) => File = file;

    public string File { get; }

    /// <summary>The instance root in a template; null in a scene.</summary>
    public ObjectNode? Root { get; set; }

    /// <summary>The root's name as the template file gives it, kept when an instance renames the root.</summary>
    public string? RootName { get; set; }

    /// <summary>The scene's root objects (scene files only).</summary>
    public List<ObjectNode> SceneRoots { get; } = new();

    public ContentError Error(ObjectNode? node, string problem, string? component = null, string? field = null) =>
        new(File, problem, node is null ? null : PathOf(node), component, field);

    /// <summary>The node's path as this file writes it.</summary>
    public string PathOf(ObjectNode node)
    {
        var names = new List<string>();
        for (ObjectNode? n = node; n is not null; n = n.Parent)
        {
            if (n == Root)
            {
                names.Add(RootName ?? n.Name);
                break;
            }
            names.Add(n.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
