/*
 * Checks the architecture and naming of the game assembly by reflection, without running the game.
 * SubsystemDependencies asks TypeReferences for the types each game type names and folds them into
 * a graph from subsystem to used subsystems, where a subsystem is the first namespace part after
 * the game's prefix. The tests search that graph for cycles and for forbidden edges, and one of
 * them proves that the graph isn't empty. The naming test stands apart and reads the field names
 * directly.
 */
namespace Velmora.Game.Tests;

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Velmora.Game.Tests.Support;

/// <summary>The game's subsystem folders depend on each other in one direction, and its names follow the house rules.</summary>
public sealed partial class SubsystemLayoutTests
{
    /// <summary>
    /// The closing dot matters: it keeps out types that sit directly in the root namespace, and
    /// namespaces that merely begin with the same letters.
    /// </summary>
    private const string GamePrefix = "Velmora.Game.";

    /// <summary>Subsystems that stand on the Engine and Core alone.</summary>
    private static readonly string[] OnCoreOnly = ["Birds", "Visual", "Util"];

    /// <summary>Field names given by the game's design and kept as written.</summary>
    private static readonly string[] DesignNames = ["AdManager._interstitial_callback", "ObjectShatter._SE"];

    private static readonly Assembly Game = GameAssembly.Assembly;

    [Fact]
    public void No_subsystem_depends_on_itself_through_others()
    {
        Dictionary<string, SortedSet<string>> uses = SubsystemDependencies();
        List<string> cycles = [];
        // The search starts from every subsystem, so a cycle of three is reported three times,
        // once from each member.
        foreach (string start in uses.Keys)
        {
            List<string>? path = PathBack(uses, start);
            if (path is not null) cycles.Add(string.Join(" -> ", path));
        }
        Assert.True(cycles.Count == 0, "cycles between subsystems: " + string.Join("; ", cycles));
    }

    [Fact]
    public void Core_stands_on_nothing_of_the_game_and_the_leaf_subsystems_only_on_core()
    {
        Dictionary<string, SortedSet<string>> uses = SubsystemDependencies();
        Assert.Empty(uses.GetValueOrDefault("Core") ?? []);
        // Assert.All passes on an empty set, so a leaf that uses nothing is fine, and so would be
        // a scan that finds nothing; the next test rules that out.
        foreach (string leaf in OnCoreOnly)
            Assert.All(uses.GetValueOrDefault(leaf) ?? [], used => Assert.Equal("Core", used));
    }

    [Fact]
    public void The_scan_sees_the_dependencies_that_are_there()
    {
        // Guards the test above against a scan that finds nothing: the stage flow does use the walker and Core.
        Dictionary<string, SortedSet<string>> uses = SubsystemDependencies();
        Assert.Contains("Ragdoll", uses["Stage"]);
        Assert.Contains("Core", uses["Stage"]);
    }

    [Fact]
    public void Private_fields_are_camel_case_with_an_underscore_only_before_a_lower_case_letter()
    {
        // NonPublic takes in protected and internal instance fields as well as private ones;
        // static fields are not looked at. Names with '<' are the compiler's, such as the backing
        // fields of auto-properties.
        string[] offending = Game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains('<'))
            .Where(f => !PrivateFieldName().IsMatch(f.Name))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .Except(DesignNames)
            .ToArray();
        Assert.Empty(offending);
    }

    private static Dictionary<string, SortedSet<string>> SubsystemDependencies()
    {
        var uses = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (Type type in Game.GetTypes())
        {
            string? from = SubsystemOf(type);
            if (from is null) continue;
            // The entry is made before any use is found, so a subsystem without dependencies is
            // still a key with an empty set.
            SortedSet<string> set = uses.TryGetValue(from, out SortedSet<string>? s) ? s : uses[from] = new(StringComparer.Ordinal);
            foreach (Type used in TypeReferences.Of(type))
            {
                // Types of other assemblies and uses within the same subsystem are no edges, so no
                // subsystem can appear as its own direct dependency.
                string? to = used.Assembly == Game ? SubsystemOf(used) : null;
                if (to is not null && to != from) set.Add(to);
            }
        }
        return uses;
    }

    /// <summary>
    /// "Velmora.Game.Stage" and "Velmora.Game.Stage.Parts" both give "Stage"; a type outside the
    /// prefix or without a namespace gives null and is left out of the graph.
    /// </summary>
    private static string? SubsystemOf(Type type)
    {
        string? ns = type.Namespace;
        if (ns is null || !ns.StartsWith(GamePrefix, StringComparison.Ordinal)) return null;
        string rest = ns[GamePrefix.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>A path of dependencies from a subsystem back to itself, or null.</summary>
    private static List<string>? PathBack(Dictionary<string, SortedSet<string>> uses, string start)
    {
        // Depth-first search. With A using B, B using C and C using A, the walk from A returns A,
        // B, C, A. A subsystem once visited without reaching the start needn't be tried by another
        // route, which also ends the walk when it meets a cycle that doesn't include the start.
        var visited = new HashSet<string>(StringComparer.Ordinal);
        List<string>? Walk(string at, List<string> path)
        {
            foreach (string next in uses.GetValueOrDefault(at) ?? [])
            {
                // Tested before the visited set, because the start is the one node that must be
                // recognised when met again.
                if (next == start) return [.. path, next];
                if (!visited.Add(next)) continue;
                List<string>? found = Walk(next, [.. path, next]);
                if (found is not null) return found;
            }
            return null;
        }
        return Walk(start, [start]);
    }

    /// <summary>
    /// Accepts "speed" and "_speed"; rejects "_Speed", "m_speed" and "__speed".
    /// </summary>
    [GeneratedRegex("^_?[a-z][A-Za-z0-9]*$")]
    private static partial Regex PrivateFieldName();
}
