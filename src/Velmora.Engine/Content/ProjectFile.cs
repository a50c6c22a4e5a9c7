/*
 * Turns project.json into a ProjectSettings in two stages. Read first goes through the keys in
 * file order, starting from the default tags, layers and timestep and a fresh PhysicsSettings; the
 * helpers report bad values through the Problem callback instead of throwing, so one load can show
 * several mistakes. It stops there if anything was reported. Only then are the settings built and
 * the ignored layer pairs looked up in them by name, with a second stop for names that do not
 * exist.
 */
namespace Velmora.Engine.Content;

using System.Reflection;
using System.Text.Json;
using Velmora.Engine.Physics;

/// <summary>
/// Reads content/project.json: <c>tags</c> (names), <c>layers</c> (names by index; an empty or missing entry keeps the
/// built-in name), <c>ignoreCollisions</c> (pairs of layer names that do not collide), <c>fixedTimestep</c> (seconds)
/// and <c>physics</c> (the fields of <see cref="PhysicsSettings"/>, camelCase). Every key is optional; an unknown key
/// or a bad value is an error naming the field.
/// </summary>
internal static class ProjectFile
{
    public const string FileName = ContentFolder.ProjectFileName;

    private static readonly string[] KnownKeys = ["tags", "layers", "ignoreCollisions", "fixedTimestep", "physics"];

    public static ProjectSettings Read(ContentFolder folder)
    {
        using JsonDocument document = JsonFile.Read(folder, FileName);
        var errors = new ContentErrors();
        void Problem(string field, string problem) => errors.Add(new ContentError(FileName, problem, Field: field));

        JsonElement root = document.RootElement;
        // Enumerating the members of an array or a plain value would throw an
        // InvalidOperationException, so the root's kind is settled first.
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(new ContentError(FileName, "the file must hold one JSON object"));

        ProjectSettings defaults = ProjectSettings.CreateDefault();
        // Tags from the file are added to the built-in ones and cannot remove them; a repeated tag
        // has no effect, since ProjectSettings keeps a set.
        var tags = new List<string>(defaults.Tags);
        var layers = new Dictionary<int, string>();
        for (int i = 0; i < ProjectSettings.LayerCount; i++)
            if (defaults.LayerName(i) is { Length: > 0 } builtIn) layers[i] = builtIn;
        // Pairs wait here with their field path because "ignoreCollisions" may stand before
        // "layers" in the file, when the names are not yet known.
        var ignored = new List<(string, string, string Field)>();
        float fixedTimestep = defaults.FixedTimestep;
        var physics = new PhysicsSettings();

        foreach (JsonProperty p in JsonFile.Members(root, (key, problem) => Problem(key, problem)))
        {
            switch (p.Name)
            {
                case "tags":
                    ReadStrings(p.Value, "tags", Problem, (_, tag) => tags.Add(tag));
                    break;
                case "layers":
                    // The position in the array is the layer index: ["", "", "", "Track"] names
                    // layer 3 and leaves 0 to 2 alone.
                    ReadStrings(p.Value, "layers", Problem, (i, name) =>
                    {
                        if (i >= ProjectSettings.LayerCount) Problem($"layers[{i}]", $"there are only {ProjectSettings.LayerCount} layers");
                        else if (name.Length > 0) layers[i] = name;
                    });
                    break;
                case "ignoreCollisions":
                    ReadPairs(p.Value, Problem, ignored);
                    break;
                case "fixedTimestep":
                    if (TryConstant(p.Value, "fixedTimestep", Problem, out float step))
                    {
                        if (step is > 0f and <= 1f) fixedTimestep = step;
                        else Problem("fixedTimestep", $"the fixed step is a time in seconds above 0 and at most 1, not {step}");
                    }
                    break;
                case "physics":
                    physics = ReadPhysics(p.Value, Problem);
                    break;
                default:
                    Problem(p.Name, $"unknown key (known: {string.Join(", ", KnownKeys)})");
                    break;
            }
        }

        foreach ((string field, string problem) in PhysicsLimitProblems(physics)) Problem(field, problem);
        // LayerIndex returns the first match, so a second layer of the same name could not be
        // reached by name. Built-in names count too: "Water" at index 8 clashes with layer 4
        // unless the file also renames 4.
        foreach (IGrouping<string, KeyValuePair<int, string>> same in layers.GroupBy(l => l.Value).Where(g => g.Count() > 1))
            Problem("layers", $"the name \"{same.Key}\" is given to layers {string.Join(" and ", same.Select(l => l.Key))}");
        errors.ThrowIfAny();

        var settings = new ProjectSettings(tags, layers) { FixedTimestep = fixedTimestep, Physics = physics };
        foreach ((string a, string b, string field) in ignored)
        {
            int la = settings.LayerIndex(a), lb = settings.LayerIndex(b);
            // When both names are unknown, only the first is reported. A layer may be paired with
            // itself, which clears its own bit in its own mask.
            if (la < 0 || lb < 0) Problem(field, $"no layer is named \"{(la < 0 ? a : b)}\"");
            else settings.SetLayersCollide(la, lb, false);
        }
        errors.ThrowIfAny();
        return settings;
    }

    private static void ReadStrings(JsonElement json, string field, Action<string, string> problem, Action<int, string> add)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            problem(field, $"expected an array of names, not {JsonFile.Describe(json)}");
            return;
        }
        int i = 0;
        foreach (JsonElement e in json.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.String) add(i, e.GetString()!);
            else problem($"{field}[{i}]", $"expected a name, not {JsonFile.Describe(e)}");
            i++;
        }
    }

    private static void ReadPairs(JsonElement json, Action<string, string> problem, List<(string, string, string)> pairs)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            problem("ignoreCollisions", $"expected an array of [layer, layer] pairs, not {JsonFile.Describe(json)}");
            return;
        }
        int i = 0;
        foreach (JsonElement e in json.EnumerateArray())
        {
            // The index moves on before any check, so skipping a bad entry does not shift the
            // field names of later ones.
            string field = $"ignoreCollisions[{i++}]";
            if (!TryConstant(e, field, problem, out string[] pair)) continue;
            if (pair.Length == 2) pairs.Add((pair[0], pair[1], field));
            else problem(field, "expected a pair of layer names [\"A\", \"B\"]");
        }
    }

    /// <summary>
    /// Starts from default settings and overwrites what the object names. A setting that fails to
    /// convert is reported and keeps its default, so the limit checks in Read still have a complete
    /// object to work on.
    /// </summary>
    private static PhysicsSettings ReadPhysics(JsonElement json, Action<string, string> problem)
    {
        var settings = new PhysicsSettings();
        if (json.ValueKind != JsonValueKind.Object)
        {
            problem("physics", $"expected an object of physics settings, not {JsonFile.Describe(json)}");
            return settings;
        }
        // The keys come from reflection: a public property added to PhysicsSettings with a setter
        // becomes a known key without a change here, and one without a setter counts as unknown.
        PropertyInfo[] properties = typeof(PhysicsSettings).GetProperties().Where(p => p.SetMethod is not null).ToArray();
        foreach (JsonProperty p in JsonFile.Members(json, (key, message) => problem($"physics.{key}", message)))
        {
            PropertyInfo? property = properties.FirstOrDefault(x => CamelCase(x.Name) == p.Name);
            if (property is null)
            {
                problem($"physics.{p.Name}", $"unknown physics setting (known: {string.Join(", ", properties.Select(x => CamelCase(x.Name)))})");
                continue;
            }
            try { property.SetValue(settings, ValueCompiler.Constant(p.Value, property.PropertyType)); }
            catch (ValueProblem e) { problem($"physics.{p.Name}{e.SubPath}", e.Message); }
        }
        return settings;
    }

    /// <summary>
    /// Relaxation may be 0, while substeps and solver iterations need at least 1: a "substeps" of 0
    /// gives "0 is outside 1…16".
    /// </summary>
    private static IEnumerable<(string Field, string Problem)> PhysicsLimitProblems(PhysicsSettings physics)
    {
        if (ContentLimits.CountProblem(physics.Substeps, 1, ContentLimits.MaxSubsteps) is { } substeps) yield return ("physics.substeps", substeps);
        if (ContentLimits.CountProblem(physics.SolverIterations, 1, ContentLimits.MaxSolverIterations) is { } solver) yield return ("physics.solverIterations", solver);
        if (ContentLimits.CountProblem(physics.RelaxationIterations, 0, ContentLimits.MaxSolverIterations) is { } relaxation) yield return ("physics.relaxationIterations", relaxation);
    }

    /// <summary>
    /// Callers may use the value only when this returns true; on false the problem has already been
    /// reported and the value is null or the type's default.
    /// </summary>
    private static bool TryConstant<T>(JsonElement json, string field, Action<string, string> problem, out T value)
    {
        try
        {
            value = (T)ValueCompiler.Constant(json, typeof(T))!;
            if (value is not null) return true;
            problem(field, "a value is needed here, not null");
            return false;
        }
        catch (ValueProblem e)
        {
            problem(field + e.SubPath, e.Message);
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// Lowers just the first letter, so SolverIterations is written "solverIterations" in the file.
    /// </summary>
    private static string CamelCase(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
