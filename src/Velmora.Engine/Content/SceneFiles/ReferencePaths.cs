namespace Velmora.Engine.Content.SceneFiles;

/// <summary>
/// Paths to objects, names joined by '/'. A path starts at a root of its file: one of a scene's root objects, or,
/// inside a template, the template's root by its own name ("Waiter/Hips/Spine"). A path starting with "." or ".."
/// starts at the object holding the field ("." itself, ".." its parent, "./Foot" a child, "../Tray" a sibling) and
/// may not climb out of its file. Each name must match exactly one child.
/// </summary>
internal static class ReferencePaths
{
    public static ObjectNode? Resolve(string path, ObjectNode holder, FileScope scope, out string? problem)
    {
        string[] parts = path.Split('/');
        if (path.Length == 0 || parts.Any(p => p.Length == 0))
        {
            problem = path.Length == 0 ? "an empty path names no object (write null for none)" : $"the path \"{path}\" has an empty step";
            return null;
        }

        ObjectNode? current;
        int next;
        if (parts[0] is "." or "..")
        {
            current = holder;
            for (next = 0; next < parts.Length && parts[next] is "." or ".."; next++)
            {
                if (parts[next] == ".") continue;
                if (current == scope.Root || current.Parent is null)
                {
                    problem = $"the path \"{path}\" climbs out of {(scope.Root is null ? "the scene" : "the template")}";
                    return null;
                }
                current = current.Parent;
            }
        }
        else if (scope.Root is not null)
        {
            if (parts[0] != scope.RootName)
            {
                problem = $"the path \"{path}\" does not start at this template's root \"{scope.RootName}\" (or at \".\" for the object itself)";
                return null;
            }
            current = scope.Root;
            next = 1;
        }
        else
        {
            current = Single(scope.SceneRoots, parts[0], "among the scene's root objects", out problem);
            next = 1;
            if (current is null) return null;
        }
        return Descend(current, parts, next, out problem);
    }

    /// <summary>A descendant by names below the node ("Hips/Spine"), as overrides name them.</summary>
    public static ObjectNode? Below(ObjectNode node, string path, out string? problem)
    {
        string[] parts = path.Split('/');
        if (parts.Any(p => p.Length == 0 || p is "." or ".."))
        {
            problem = $"\"{path}\" is not a path below the object: write child names joined by '/'";
            return null;
        }
        return Descend(node, parts, 0, out problem);
    }

    private static ObjectNode? Descend(ObjectNode from, string[] parts, int start, out string? problem)
    {
        problem = null;
        ObjectNode? current = from;
        for (int i = start; i < parts.Length && current is not null; i++)
        {
            if (parts[i] is "." or "..")
            {
                problem = "\".\" and \"..\" may only begin a path";
                return null;
            }
            string where = i == 0 ? "below the object" : $"below \"{string.Join('/', parts[..i])}\"";
            current = Single(current.Children, parts[i], where, out problem);
        }
        return current;
    }

    private static ObjectNode? Single(IEnumerable<ObjectNode> candidates, string name, string where, out string? problem)
    {
        ObjectNode[] matches = candidates.Where(c => c.Name == name).Take(2).ToArray();
        problem = matches.Length switch
        {
            0 => $"no object \"{name}\" {where}",
            > 1 => $"more than one object \"{name}\" {where}",
            _ => null,
        };
        return matches.Length == 1 ? matches[0] : null;
    }
}
