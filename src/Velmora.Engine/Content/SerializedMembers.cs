namespace Velmora.Engine.Content;

using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Objects;

/// <summary>A field or property that a content file may set.</summary>
internal sealed class SettableMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public SettableMember(FieldInfo field)
    {
        this.field = field;
        Type = field.FieldType;
    }

    public SettableMember(PropertyInfo property)
    {
        this.property = property;
        Type = property.PropertyType;
    }

    public Type Type { get; }

    /// <summary>Sets the value; an exception thrown by a property setter comes out unwrapped.</summary>
    public void SetValue(object target, object? value)
    {
        try
        {
            if (field is not null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}

/// <summary>
/// Which members of a type hold its settings. Content files set public fields, public properties with a public
/// setter and private or protected fields (the game's <c>_camelCase</c> settings), through the class hierarchy.
/// Copies take every instance field. Both leave out [NonSerialized] fields, delegates and the engine's own
/// bookkeeping in Object, Component and Behaviour (of which only the behaviour's <c>enabled</c> flag is a setting).
/// </summary>
internal static class SerializedMembers
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type, string), (SettableMember?, string?)> Settable = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Copyable = new();
    private static readonly PropertyInfo EnabledProperty = typeof(Behaviour).GetProperty(nameof(Behaviour.enabled))!;

    /// <summary>The settable member of that name, or a <see cref="ValueProblem"/> saying why there is none.</summary>
    public static SettableMember Find(Type type, string name)
    {
        (SettableMember? member, string? problem) = Settable.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));
        return member ?? throw new ValueProblem(problem!);
    }

    /// <summary>The fields a copy takes over from its original, most derived type first.</summary>
    public static IReadOnlyList<FieldInfo> CopyableFields(Type type) => Copyable.GetOrAdd(type, static t =>
        OwnTypes(t).SelectMany(o => o.GetFields(Declared)).Where(f => !IsNotSerialized(f) && !IsDelegate(f.FieldType)).ToArray());

    private static (SettableMember?, string?) Lookup(Type type, string name)
    {
        if (name == nameof(Behaviour.enabled) && typeof(Behaviour).IsAssignableFrom(type)) return (new SettableMember(EnabledProperty), null);
        foreach (Type t in OwnTypes(type))
        {
            FieldInfo? field = t.GetField(name, Declared);
            if (field is not null)
            {
                if (IsNotSerialized(field)) return (null, $"field \"{name}\" of {type.Name} is [NonSerialized]: it is run-time state, not a setting");
                if (field.IsInitOnly) return (null, $"field \"{name}\" of {type.Name} is read-only");
                if (IsDelegate(field.FieldType)) return (null, $"field \"{name}\" of {type.Name} holds a callback, which files cannot set");
                return (new SettableMember(field), null);
            }
            PropertyInfo? property = t.GetProperties(Declared).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
            if (property is not null)
            {
                if (property.GetMethod is not { IsPublic: true }) continue;
                if (property.SetMethod is not { IsPublic: true }) return (null, $"property \"{name}\" of {type.Name} has no public setter");
                return (new SettableMember(property), null);
            }
        }
        string? suggestion = Suggest(name, SettableNames(type));
        return (null, $"no such field or property on {type.Name}" + (suggestion is null ? "" : $" (did you mean \"{suggestion}\"?)"));
    }

    /// <summary>The type and its bases up to, not including, the engine's object bookkeeping or System.Object.</summary>
    private static IEnumerable<Type> OwnTypes(Type type)
    {
        for (Type? t = type; t is not null && !IsEngineBase(t) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            yield return t;
    }

    private static bool IsEngineBase(Type t) => t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour);

    private static bool IsNotSerialized(FieldInfo f) => f.IsDefined(typeof(NonSerializedAttribute), inherit: false);

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static IEnumerable<string> SettableNames(Type type) =>
        OwnTypes(type).SelectMany(t => t.GetFields(Declared).Where(f => !IsNotSerialized(f) && !f.IsInitOnly && !f.Name.Contains('<')).Select(f => f.Name)
            .Concat(t.GetProperties(Declared).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name)));

    /// <summary>The closest known name when the given one looks like a typing slip.</summary>
    internal static string? Suggest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = Math.Max(1, name.Length / 3) + 1;
        foreach (string candidate in known)
        {
            int d = EditDistance(name, candidate);
            if (d < bestDistance) { best = candidate; bestDistance = d; }
        }
        return best;
    }

    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                row[j] = Math.Min(Math.Min(row[j - 1] + 1, above + 1), diagonal + cost);
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
