namespace Velmora.Engine.Content;

/// <summary>
/// The folder holding project.json, build.json, scenes/ and templates/. Every path inside it is written relative
/// to it with '/' separators; a path that is absolute or climbs out of it is refused.
/// </summary>
public sealed class ContentFolder
{
    public const string FolderName = "content";
    public const string ProjectFileName = "project.json";
    private const int MaxLinkDepth = 40;

    public ContentFolder(string root) => Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    /// <summary>Absolute path of the folder.</summary>
    public string Root { get; }

    /// <summary>The root with its symbolic links followed, found on the first path check.</summary>
    private string? realRoot;

    /// <summary>
    /// The content folder beside the app's base directory, else the first content/ holding a project.json in a
    /// parent folder (a build run from the repository finds the repository's content/).
    /// </summary>
    public static ContentFolder Locate(string? startDirectory = null)
    {
        string start = Path.GetFullPath(startDirectory ?? AppContext.BaseDirectory);
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, ProjectFileName))) return new ContentFolder(candidate);
        }
        throw new ContentException(new ContentError(FolderName,
            $"no {FolderName}/{ProjectFileName} found beside '{start}' or in any folder above it"));
    }

    /// <summary>The absolute path of a content path, after checking that it stays inside the folder.</summary>
    public string FullPath(string relativePath)
    {
        string? problem = PathProblem(relativePath);
        if (problem is not null) throw new ContentException(new ContentError(relativePath, problem));
        return Path.Combine(Root, relativePath);
    }

    /// <summary>Why a content path is not acceptable, or null when it is.</summary>
    public string? PathProblem(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return "the path is empty";
        if (relativePath.Contains('\\')) return "paths inside the content folder use '/' as separator";
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('/'))
            return "the path is absolute; paths are written relative to the content folder";
        string full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "the path leads outside the content folder";
        try
        {
            if (!RealPath(full).StartsWith((realRoot ??= RealPath(Root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return "the path leads outside the content folder through a symbolic link";
        }
        catch (IOException)
        {
            return "the path's symbolic links lead round in a loop";
        }
        return null;
    }

    /// <summary>The path with every symbolic link along it followed; parts that do not exist are kept as written.</summary>
    private static string RealPath(string path, int depth = 0)
    {
        if (depth > MaxLinkDepth) throw new IOException("too many symbolic links");
        string current = Path.GetPathRoot(path)!;
        foreach (string part in path[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is { } target) next = RealPath(Path.GetFullPath(target, current), depth + 1);
            current = next;
        }
        return current;
    }

    public bool Exists(string relativePath) => PathProblem(relativePath) is null && File.Exists(FullPath(relativePath));

    /// <summary>The text of a content file; a missing or unreadable file is a content error naming it.</summary>
    public string ReadText(string relativePath) => ReadFile(FullPath(relativePath), relativePath);

    /// <summary>The text of a file, which errors name as <paramref name="shownAs"/>.</summary>
    internal static string ReadFile(string fullPath, string shownAs)
    {
        try
        {
            long length = new FileInfo(fullPath).Length;
            if (length > ContentLimits.MaxFileBytes)
                throw new ContentException(new ContentError(shownAs, $"the file has {length} bytes; a content file has at most {ContentLimits.MaxFileBytes}"));
            return File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(new ContentError(shownAs, "the file does not exist"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(shownAs, $"the file couldn't be read: {e.Message}"));
        }
    }

    /// <summary>
    /// The content path of a file given on the command line (absolute or relative to the working folder),
    /// or null when the file is not inside the content folder.
    /// </summary>
    public string? RelativePathOf(string fileSystemPath)
    {
        string full = Path.GetFullPath(fileSystemPath);
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full[(Root.Length + 1)..].Replace(Path.DirectorySeparatorChar, '/');
    }
}
