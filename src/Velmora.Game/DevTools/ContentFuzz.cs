namespace Velmora.Game.DevTools;

using System.Text.RegularExpressions;
using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Runtime;

/// <summary>How one damaged file fared.</summary>
public enum FuzzOutcome
{
    /// <summary>Refused with an error that names the file at fault (the damaged one, or the one whose object it broke); the loaded scene stayed.</summary>
    RefusedCleanly,
    /// <summary>Refused, but the error names no file.</summary>
    RefusedUnclearly,
    /// <summary>Loaded and played.</summary>
    Ran,
    /// <summary>An exception escaped the frame loop.</summary>
    Crashed,
}

/// <summary>
/// Fuzzes scene and template files in a content folder of its own (a copy the caller may damage): each case writes
/// a damaged copy of one file over it, loads a scene that uses the file in a fresh headless game, plays some frames,
/// classifies the run and puts the good file back. Runs on the calling thread; several folders can run in parallel.
/// </summary>
public sealed partial class ContentFuzz
{
    private readonly ContentLibrary content;
    private readonly Dictionary<string, string> sceneFor = new(StringComparer.Ordinal);

    public ContentFuzz(string contentRoot)
    {
        content = ContentLibrary.Open(new ContentFolder(contentRoot));
        foreach (BuildScene scene in content.Build) sceneFor[scene.Path] = scene.Path;
        foreach (string template in Directory.GetFiles(Path.Combine(content.Folder.Root, "templates"), "*.template.json"))
        {
            string name = Path.GetFileName(template)[..^".template.json".Length];
            if (content.Build.FirstOrDefault(s => Uses(s.Path, name, [])) is { } user) sceneFor[$"templates/{Path.GetFileName(template)}"] = user.Path;
        }
    }

    /// <summary>Copies a content folder to a new folder named content/ inside <paramref name="parent"/>; returns the copy's path.</summary>
    public static string CopyContent(string contentRoot, string parent)
    {
        string copy = Path.Combine(parent, ContentFolder.FolderName);
        foreach (string file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(contentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        return copy;
    }

    /// <summary>Content paths of the files a case may damage: every scene of the build and every template a scene uses.</summary>
    public IReadOnlyList<string> Files => [.. sceneFor.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The file with the damage the seed picks.</summary>
    public byte[] Damage(string file, int seed) => new FileMutator(seed).Mutate(File.ReadAllBytes(Path.Combine(content.Folder.Root, file)));

    /// <summary>Writes the damaged copy over the file, loads the scene that uses it, plays the frames and puts the good file back; the outcome and, unless it ran, why.</summary>
    public (FuzzOutcome Outcome, string Detail) Run(string file, byte[] damaged, int frames)
    {
        string path = Path.Combine(content.Folder.Root, file);
        byte[] good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, damaged);
        try
        {
            return Play(file, sceneFor[file], frames);
        }
        finally
        {
            File.WriteAllBytes(path, good);
        }
    }

    private (FuzzOutcome, string) Play(string file, string scene, int frames)
    {
        var log = new MemoryLogSink();
        try
        {
            using var game = HeadlessGame.Start(content, log);
            game.Runtime.Start(scene);
            game.Host.RunFrames(frames);
        }
        catch (Exception e)
        {
            return (FuzzOutcome.Crashed, $"{e.GetType().Name}: {LogText.Escape(e.Message)}");
        }
        string? refusal = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).FirstOrDefault(m => m.Contains("couldn't be loaded", StringComparison.Ordinal));
        if (refusal is null) return (FuzzOutcome.Ran, "");
        bool located = refusal.Contains(file, StringComparison.Ordinal) || refusal.Contains(".json: ", StringComparison.Ordinal);
        return (located ? FuzzOutcome.RefusedCleanly : FuzzOutcome.RefusedUnclearly, refusal);
    }

    /// <summary>Whether the scene or template file names the template, itself or through the templates it names.</summary>
    private bool Uses(string file, string template, HashSet<string> seen)
    {
        if (!seen.Add(file) || !content.Folder.Exists(file)) return false;
        foreach (Match m in TemplateName().Matches(content.Folder.ReadText(file)))
        {
            string named = m.Groups[1].Value;
            if (named == template || Uses($"templates/{named}.template.json", template, seen)) return true;
        }
        return false;
    }

    [GeneratedRegex("\"template\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex TemplateName();
}
