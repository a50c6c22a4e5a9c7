namespace Velmora.Engine.Objects;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>
/// Calls a method by name on every component of an object: instance methods without parameters, public or not,
/// declared by the component's class or a base class. The lookup is made once per class and name.
/// </summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Returns whether any component had the method.</summary>
    public static bool Send(IEnumerable<Component> components, string methodName)
    {
        bool received = false;
        foreach (Component c in components.ToArray())
        {
            if (c.IsDestroyed) continue;
            MethodInfo? method = Methods.GetOrAdd((c.GetType(), methodName), key => Find(key.Item1, key.Item2));
            if (method is null) continue;
            method.Invoke(c, null);
            received = true;
        }
        return received;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethods(Flags).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0);
            if (m is not null) return m;
        }
        return null;
    }
}
