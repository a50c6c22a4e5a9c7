/*
 * Checks how EscalatorExit tells a stumble from a clean step off, by the order in which leg parts
 * enter its trigger. Fixture holds the runtime, the exit, two kinematic legs waiting 3 m before
 * it, and a list that collects the stumble events. A test pins a foot, moves single parts into the
 * volume with Leg.Enter, and calls Step after each move so that the trigger can react before the
 * next one. The outcome is then read from the events, the flags of the feet and the exit itself.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Course;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class EscalatorExitTests
{
    /// <summary>One leg of a rig whose bones are siblings: a shin and, jointed below it, a foot, both out of the exit.</summary>
    private sealed record Leg(Rigidbody Shin, FootFixer Foot)
    {
        /// <summary>Puts a part into the exit's volume at once; kinematic parts stay there.</summary>
        public static void Enter(Rigidbody part) => part.position = new Vector3(0f, 0.2f, 0f);
    }

    private static Leg BuildLeg(string side, float x)
    {
        GameObject leg = PhysicsScene.Build(side + "Leg", new Vector3(x, 0f, -3f), _ => { });
        Rigidbody shin = PhysicsScene.Build("Shin", new Vector3(x, 0.5f, -3f), go =>
        {
            go.tag = CourseTags.Player;
            // Kinematic, so the part neither falls nor is dragged along by the joint when the
            // other part of the leg is moved. Only the part a test moves enters the exit.
            PhysicsScene.AddBox(go, new Vector3(0.1f, 0.4f, 0.1f)).isKinematic = true;
        }, leg.transform).GetComponent<Rigidbody>()!;
        FootFixer? foot = null;
        PhysicsScene.Build("Foot", new Vector3(x, 0.05f, -3f), go =>
        {
            go.tag = CourseTags.Player;
            PhysicsScene.AddBox(go, new Vector3(0.1f, 0.1f, 0.25f)).isKinematic = true;
            // Shin and foot are siblings, so neither can be found among the other's parents or
            // children. This joint is what ties the foot to its shin.
            go.AddComponent<FixedJoint>().connectedBody = shin;
            go.AddComponent<Gimbal>();
            foot = go.AddComponent<FootFixer>();
        }, leg.transform);
        return new Leg(shin, foot!);
    }

    private sealed class Fixture : IDisposable
    {
        public GameTestRuntime T { get; } = new();
        public EscalatorExit Exit { get; }
        public Leg Left { get; }
        public Leg Right { get; }
        public List<object> Stumbles { get; } = new();

        public Fixture()
        {
            Exit = PhysicsScene.Build("Exit", new Vector3(0f, 0.2f, 0f), go =>
            {
                go.AddComponent<BoxCollider>().isTrigger = true;
                go.transform.localScale = new Vector3(2f, 0.3f, 0.2f);
                go.AddComponent<EscalatorExit>();
            }).GetComponent<EscalatorExit>()!;
            Left = BuildLeg("Left", -0.2f);
            Right = BuildLeg("Right", 0.2f);
            // Listening starts before any part is moved, so no report can be missed.
            EventManager.Instance.StartListening<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, Stumbles.Add);
            // Lets the new objects start up while both legs are still outside the volume.
            T.Frames(2);
        }

        /// <summary>
        /// A changed position is noticed only when physics runs, so a few frames must pass before
        /// the effects of Enter can be checked.
        /// </summary>
        public void Step() => T.Frames(4);

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void AShinWhoseFootIsPinnedReachingTheTopFirstIsAStumbleReportedOnceWithTheExit()
    {
        using var f = new Fixture();
        f.Right.Foot.IsFixed = true;
        Transform exit = f.Exit.transform;

        Leg.Enter(f.Right.Shin);
        f.Step();
        // The other leg's free foot arrives after the stumble has been decided. It must neither
        // add a second report nor release the pinned foot.
        Leg.Enter(f.Left.Foot.AttachedBody!);
        f.Step();

        Assert.Equal([exit], f.Stumbles);
        Assert.True(f.Right.Foot.IsFixed);
        // Exit is assigned once and was not null, so this holds only if the engine's comparison
        // sees the component as destroyed.
        Assert.True(f.Exit == null, "the exit removes itself");
    }

    [Fact]
    public void AFreeFootReachingTheTopFirstLetsThePinnedFootGoInsteadOfStumbling()
    {
        using var f = new Fixture();
        f.Left.Foot.IsFixed = true;

        Leg.Enter(f.Right.Foot.AttachedBody!);
        f.Step();
        // The first free foot only marks the exit as passed. It stays in place, not yet done,
        // because the pinned leg still has to come through and be released.
        Assert.True(f.Exit.IsPassed);
        Assert.False(f.Exit.IsDone);

        Leg.Enter(f.Left.Shin);
        f.Step();

        Assert.Empty(f.Stumbles);
        Assert.False(f.Left.Foot.IsFixed);
        // Letting go is not enough: fixing is also switched off for this foot, while the foot that
        // led the way keeps it.
        Assert.False(f.Left.Foot.EnabledFixing);
        Assert.True(f.Right.Foot.EnabledFixing);
        Assert.True(f.Exit == null);
    }

    [Fact]
    public void OnlyPlayerPartsWithAFootOnOrBelowThemCount()
    {
        using var f = new Fixture();
        // With a foot pinned a stumble is possible, so an empty list means that the parts were
        // ignored.
        f.Right.Foot.IsFixed = true;
        Rigidbody stranger = PhysicsScene.Build("Crate", new Vector3(3f, 0.2f, -3f), go =>
            PhysicsScene.AddBox(go, new Vector3(0.2f, 0.2f, 0.2f)).isKinematic = true).GetComponent<Rigidbody>()!;
        // The crate lacks the player tag, while the arm has it but no foot jointed to it. Each
        // fails a different condition.
        Rigidbody arm = PhysicsScene.Build("Arm", new Vector3(-3f, 0.2f, -3f), go =>
        {
            go.tag = CourseTags.Player;
            PhysicsScene.AddBox(go, new Vector3(0.1f, 0.1f, 0.3f)).isKinematic = true;
        }).GetComponent<Rigidbody>()!;

        Leg.Enter(stranger);
        Leg.Enter(arm);
        f.Step();

        Assert.Empty(f.Stumbles);
        Assert.False(f.Exit.IsPassed);
        Assert.False(f.Exit.IsDone);
    }
}
