namespace Velmora.Engine.Content;
/// <summary>
/// One problem in a content file, located as precisely as the file allows:
/// <c>scenes/STG0002.scene.json: object "Course/Piece3", component Rigidbody, field "mas": no such field or property on Rigidbody</c>.
/// </summary>
public sealed record ContentError(string File, string Problem, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    public override string ToString()
    {
        var where = new List<string>(3);
        if (ObjectPath is not null) where.Add($"object \"{ObjectPath}\"");
        if (Component is not null) where.Add($"component {Component}");
        if (Field is not null) where.Add($"field \"{Field}\"");
        return where.Count == 0 ? $"{File}: {Problem}" : $"{File}: {string.Join(", ", where)}: {Problem}";
    }
}

/// <summary>Content that cannot be used: a malformed settings file, an invalid scene or template. The message lists every problem, one per line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(string.Join("\n", errors))
    {
        if (errors.Count == 0) throw new ArgumentException("A content exception needs at least one error.", nameof(errors));
        Errors = errors;
    }

    public ContentException(ContentError error) : this([error]) { }

    public IReadOnlyList<ContentError> Errors { get; }
}

/// <summary>Gathers the problems of one load, so that a file is checked whole before anything is made of it.</summary>
internal sealed class ContentErrors
{
    private readonly List<ContentError> errors = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public bool Any => errors.Count > 0;

    public void Add(ContentError error)
    {
        if (seen.Add(error.ToString())) errors.Add(error);
    }

    public void ThrowIfAny()
    {
        if (errors.Count > 0) throw new ContentException(errors.ToArray());
    }
}
