/*
 * Records which of the Behaviour callbacks a class really overrides, so that a caller can skip the
 * empty ones. Behaviour's constructor asks for its runtime type; the first request inspects the
 * class by reflection and later ones share the cached result. The flags cannot be set from outside
 * the class, which lets many instances share one object.
 */
namespace Velmora.Engine.Objects;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public bool Start { get; private init; }
    public bool Update { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool CollisionEnter { get; private init; }
    public bool CollisionStay { get; private init; }
    public bool CollisionExit { get; private init; }
    public bool TriggerEnter { get; private init; }
    public bool TriggerStay { get; private init; }
    public bool TriggerExit { get; private init; }
    public bool JointBreak { get; private init; }
    public bool ApplicationPause { get; private init; }
    public bool WillRenderObject { get; private init; }

    /// <summary>
    /// Threads racing on a new type may each run Discover, but GetOrAdd hands all of them the one
    /// stored instance.
    /// </summary>
    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, Discover);

    private static BehaviourCallbacks Discover(Type type)
    {
        // Matches by text, so a name passed in must equal the Behaviour method's name exactly; a
        // misspelt one yields false without an error.
        bool Overrides(string method)
        {
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Walking up the bases finds an override inherited from an intermediate class.
            // DeclaredOnly keeps Behaviour's own empty methods out, which would otherwise make
            // each flag true. The base definition check rejects an unrelated Update(int) or a
            // method hidden with new, since neither traces back to Behaviour.
            for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
                foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            return false;
        }

        return new BehaviourCallbacks
        {
            Start = Overrides("Start"),
            Update = Overrides("Update"),
            FixedUpdate = Overrides("FixedUpdate"),
            LateUpdate = Overrides("LateUpdate"),
            CollisionEnter = Overrides("OnCollisionEnter"),
            CollisionStay = Overrides("OnCollisionStay"),
            CollisionExit = Overrides("OnCollisionExit"),
            TriggerEnter = Overrides("OnTriggerEnter"),
            TriggerStay = Overrides("OnTriggerStay"),
            TriggerExit = Overrides("OnTriggerExit"),
            JointBreak = Overrides("OnJointBreak"),
            ApplicationPause = Overrides("OnApplicationPause"),
            WillRenderObject = Overrides("OnWillRenderObject"),
        };
    }
}
