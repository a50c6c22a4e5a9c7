/*
 * Indexes component types by simple name once, in the constructor, so that Find is a dictionary
 * lookup. Clashing and abstract types stay in the index and are judged in Find, so they cause an
 * error only when content names them, and the message can say why. Find returns either a type with
 * a null problem, or null with a reason.
 */
namespace Velmora.Engine.Content.SceneFiles;

using System.Reflection;
using Velmora.Engine.Objects;

/// <summary>Component types by simple class name, from the engine and the runtime's script assemblies.</summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> scriptAssemblies)
    {
        // Distinct matters when the script list already holds the engine's assembly: its types
        // would otherwise be listed twice and found ambiguous.
        foreach (Assembly assembly in scriptAssemblies.Prepend(typeof(Component).Assembly).Distinct())
            foreach (Type type in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsGenericTypeDefinition) continue;
                if (!byName.TryGetValue(type.Name, out List<Type>? list)) byName[type.Name] = list = new List<Type>();
                list.Add(type);
            }
    }

    /// <summary>The component type of that name, or null with the reason.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (name == nameof(Transform))
        {
            problem = "the transform is not listed among the components: write \"transform\": {\"position\", \"rotation\", \"scale\"} on the object";
            return null;
        }
        if (!byName.TryGetValue(name, out List<Type>? candidates))
        {
            string? suggestion = SerializedMembers.Suggest(name, byName.Keys);
            problem = $"unknown component type \"{name}\"" + (suggestion is null ? "" : $" (did you mean \"{suggestion}\"?)");
            return null;
        }
        if (candidates.Count > 1)
        {
            problem = $"the component type name \"{name}\" is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}";
            return null;
        }
        Type type = candidates[0];
        // A private or protected constructor is enough, since the search covers non-public ones
        // too.
        if (type.IsAbstract) problem = $"{name} is abstract: name one of its concrete kinds";
        else if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            problem = $"{name} has no constructor without arguments, so it cannot be added from a file";
        return problem is null ? type : null;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        // When some types fail to load, the exception's Types array has null in their places;
        // OfType drops those and keeps the rest.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
