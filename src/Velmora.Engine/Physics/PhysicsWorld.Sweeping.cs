namespace Velmora.Engine.Physics;

using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using Velmora.Engine.Logging;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The library's continuous-collision pass asks the same broad-phase filter as its discrete pass; this flag of the
    /// library tells the two apart. Null if the library no longer has it: then every pair is swept, as it sees fit.
    /// </summary>
    private static readonly Func<World, bool>? DiscoveringSweeps = typeof(World)
        .GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.NonPublic)?
        .GetMethod?.CreateDelegate<Func<World, bool>>();

    private static void ReportMissingSweepFlag()
    {
        if (DiscoveringSweeps is null) Log.Warning("The physics library has no continuous-collision flag: fast small bodies are swept against every body, which is slower.");
    }

    /// <summary>Whether the library is in its continuous-collision pass right now.</summary>
    private bool Sweeping => DiscoveringSweeps is not null && DiscoveringSweeps(world);

    /// <summary>
    /// Whether the continuous-collision pass may sweep two bodies against each other: only a moving body against the
    /// course (static and kinematic bodies). Two dynamic bodies that touch, such as the parts of a figure, the tray it
    /// holds and the items on it, move together and are kept apart by the discrete test; sweeping them against each
    /// other finds contacts nearly every step, and each step with one makes the library sweep every swept body again.
    /// </summary>
    private static bool MaySweep(RigidBody a, RigidBody b) => a.MotionType != MotionType.Dynamic || b.MotionType != MotionType.Dynamic;
}
