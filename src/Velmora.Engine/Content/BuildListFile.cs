/*
 * Turns the build list into BuildScene entries, checking as much of it as it can before refusing
 * it. Read gathers problems in one ContentErrors through its local function Problem, which it also
 * hands to JsonFile.Members, and throws them together, so a caller never gets a partly valid list.
 * A root that is not an object, or a scenes value that is not an array, ends the read early
 * because there are no entries to go through. A missing scene file goes to the caller's warnings
 * instead.
 */
namespace Velmora.Engine.Content;

using System.Text.Json;
using Velmora.Engine.Runtime;

/// <summary>
/// Reads content/build.json: <c>{"scenes": ["scenes/Launch.scene.json", …]}</c>, the scenes in build order, the first
/// being the launch scene. A scene's name is its file name without ".scene.json". An entry whose file does not exist
/// is left out with a warning; a malformed entry is an error.
/// </summary>
internal static class BuildListFile
{
    public const string FileName = "build.json";
    public const string SceneExtension = ".scene.json";

    public static IReadOnlyList<BuildScene> Read(ContentFolder folder, List<string> warnings)
    {
        using JsonDocument document = JsonFile.Read(folder, FileName);
        var errors = new ContentErrors();
        void Problem(string field, string problem) => errors.Add(new ContentError(FileName, problem, Field: field));

        JsonElement root = document.RootElement;
        JsonElement list = default;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(new ContentError(FileName, "the file must hold one JSON object: {\"scenes\": [paths]}"));
        foreach (JsonProperty p in JsonFile.Members(root, Problem))
        {
            if (p.Name == "scenes") list = p.Value;
            else Problem(p.Name, "unknown key (known: scenes)");
        }
        // A list never assigned is still the default element, whose kind is Undefined. The throw
        // inside always happens, since a problem was just added, so the loop below only meets an
        // array.
        if (list.ValueKind != JsonValueKind.Array)
        {
            Problem("scenes", list.ValueKind == JsonValueKind.Undefined ? "the list of scenes is missing" : $"expected an array of scene paths, not {JsonFile.Describe(list)}");
            errors.ThrowIfAny();
        }

        var scenes = new List<BuildScene>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            // The index also advances for refused entries, so it matches the position in the file.
            string field = $"scenes[{index++}]";
            if (entry.ValueKind != JsonValueKind.String)
            {
                Problem(field, $"expected a scene path such as \"scenes/STG0001.scene.json\", not {JsonFile.Describe(entry)}");
                continue;
            }
            string path = entry.GetString()!;
            string? problem = folder.PathProblem(path);
            if (problem is not null) { Problem(field, $"\"{path}\": {problem}"); continue; }
            // "scenes/.scene.json" has the right ending but an empty name, so it is refused too.
            if (!path.EndsWith(SceneExtension, StringComparison.Ordinal) || SceneName(path).Length == 0) { Problem(field, $"\"{path}\" is not a {SceneExtension} file"); continue; }

            string name = SceneName(path);
            if (names.TryGetValue(name, out string? earlier)) { Problem(field, $"\"{path}\" has the same scene name as \"{earlier}\""); continue; }
            // Recorded before the existence check, so a missing file still claims its name and a
            // later entry with that name is an error.
            names[name] = path;
            if (!folder.Exists(path))
            {
                warnings.Add(new ContentError(FileName, $"the scene file \"{path}\" does not exist; it is left out of the build", Field: field).ToString());
                continue;
            }
            scenes.Add(new BuildScene(name, path));
        }
        errors.ThrowIfAny();
        return scenes;
    }

    /// <summary>
    /// The file name must end with the extension: the slice cuts 11 characters unchecked and throws
    /// on a shorter name.
    /// </summary>
    public static string SceneName(string path) => Path.GetFileName(path)[..^SceneExtension.Length];
}
