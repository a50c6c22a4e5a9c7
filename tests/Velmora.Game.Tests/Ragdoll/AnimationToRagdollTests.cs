/*
 * Checks how a character switches between animated and ragdoll, and which of its bodies take part.
 * Each test builds a Rig, whose bones should be switched and whose other bodies should not, and
 * runs one frame so that the character collects its parts. It then changes the mode and compares
 * body and collider states. ProbeCharacter opens the protected lists to the tests and logs each
 * mode notification, so repeated or missing ones show up.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Animation;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class AnimationToRagdollTests
{
    /// <summary>A character whose protected surface the tests read, and which records its mode changes.</summary>
    private sealed class ProbeCharacter : AnimationToRagdoll
    {
        /// <summary>
        /// One entry per notification, in order, so setting the same mode twice must not lengthen
        /// it.
        /// </summary>
        public readonly List<bool> Changes = new();
        public Rigidbody[] Bodies => _rigidbodies;
        public Collider[] Colliders => _colliders;
        public bool IsOwn(Collider? collider) => IsSelfCollider(collider);
        protected override void OnRagdollStateChanged(bool isRagdoll) => Changes.Add(isRagdoll);
    }

    /// <summary>
    /// A character node with an animator and a body of its own, three bones, and the bodies that are never switched:
    /// one kinematic in the rig, one tagged "GrabHandler", one with only a trigger, one without a collider, one inactive.
    /// </summary>
    private sealed class Rig
    {
        /// <summary>
        /// Builds from the root down, because each child needs its parent's transform. All parts
        /// exist before the first frame, when the character collects them.
        /// </summary>
        public Rig(bool disableCollidersWhenAnimating = true)
        {
            Root = PhysicsScene.Build("Character", new Vector3(0f, 1f, 0f), go =>
            {
                go.AddComponent<Animator>();
                // The root gets a body and collider like any bone, so it is collected too, though
                // its collider is not switched with the mode.
                Bone(go);
                Character = go.AddComponent<ProbeCharacter>();
                Character._disableCollidersWhenAnimating = disableCollidersWhenAnimating;
            });
            Pelvis = Child("Pelvis", Root.transform);
            Thigh = Child("Thigh", Pelvis.transform);
            Shin = Child("Shin", Thigh.transform);
            Kinematic = Child("Prop", Pelvis.transform, go => go.GetComponent<Rigidbody>()!.isKinematic = true);
            GrabHandler = Child("GrabHandler", Pelvis.transform, go => go.tag = AnimationToRagdoll.GrabHandlerTag);
            TriggerOnly = Child("Sensor", Pelvis.transform, go => go.GetComponent<Collider>()!.isTrigger = true);
            // Built without Child, which would give it a collider.
            NoCollider = PhysicsScene.Build("Marker", Vector3.zero, go => go.AddComponent<Rigidbody>().useGravity = false, Pelvis.transform);
            Inactive = Child("Spare", Pelvis.transform);
            // Switched off before the first frame, so the character finds it inactive when it
            // collects its bodies.
            Inactive.SetActive(false);
        }

        public GameObject Root { get; }
        public ProbeCharacter Character { get; private set; } = null!;
        public GameObject Pelvis { get; }
        public GameObject Thigh { get; }
        public GameObject Shin { get; }
        public GameObject Kinematic { get; }
        public GameObject GrabHandler { get; }
        public GameObject TriggerOnly { get; }
        public GameObject NoCollider { get; }
        public GameObject Inactive { get; }

        /// <summary>
        /// Kept in hierarchy order, parent first, because the start test compares the collected
        /// bodies with it in sequence.
        /// </summary>
        public GameObject[] Bones => [Pelvis, Thigh, Shin];
        public GameObject[] Unswitched => [Kinematic, GrabHandler, TriggerOnly, NoCollider, Inactive];

        private static void Bone(GameObject go)
        {
            go.AddComponent<Rigidbody>().useGravity = false;
            go.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
        }

        private static GameObject Child(string name, Transform parent, Action<GameObject>? extra = null) =>
            PhysicsScene.Build(name, parent.position + new Vector3(0.3f, 0f, 0f), go =>
            {
                // Runs before the extra step, which can then change the body or collider just
                // added.
                Bone(go);
                extra?.Invoke(go);
            }, parent);
    }

    private static Rigidbody Body(GameObject go) => go.GetComponent<Rigidbody>()!;
    private static Collider? Shape(GameObject go) => go.GetComponent<Collider>();

    /// <summary>
    /// A missing collider reads as off. The result is an array, so a state taken earlier is not
    /// altered by later changes and can be compared with a new one.
    /// </summary>
    private static (bool Kinematic, bool ColliderOn)[] States(IEnumerable<GameObject> objects) =>
        objects.Select(o => (Body(o).isKinematic, Shape(o) != null && Shape(o)!.enabled)).ToArray();

    [Fact]
    public void AtStartTheBonesAreCollectedInHierarchyOrderWithTheirCollidersReversedAndMadeAnimated()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig();
        // Taken before the first frame, so that a change made while collecting would show.
        var unswitched = States(rig.Unswitched);

        t.Frames(1);

        GameObject[] collected = [rig.Root, .. rig.Bones];
        Assert.Equal(collected.Select(Body), rig.Character.Bodies);
        // The colliders come in the opposite order to the bodies: shin, thigh, pelvis, then the
        // root.
        Assert.Equal(Enumerable.Reverse(collected).Select(o => Shape(o)!), rig.Character.Colliders);
        Assert.All(collected, o => Assert.True(Body(o).isKinematic));
        Assert.All(rig.Bones, o => Assert.False(Shape(o)!.enabled));
        // The root's collider stays on while the bones' are turned off, although its body becomes
        // kinematic like theirs.
        Assert.True(Shape(rig.Root)!.enabled);
        Assert.True(rig.Root.GetComponent<Animator>()!.enabled);
        Assert.False(rig.Character.IsRagdoll);
        // Starting up reports the animated mode once, so later tests expect this false at the head
        // of the list.
        Assert.Equal([false], rig.Character.Changes);
        Assert.Equal(unswitched, States(rig.Unswitched));
        Assert.All(collected, o => Assert.Equal((6, 1), (Body(o).solverIterations, Body(o).solverVelocityIterations)));
    }

    [Fact]
    public void BecomingARagdollSimulatesTheBonesEnablesTheirCollidersAndStopsTheAnimator()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig();
        t.Frames(1);
        var unswitched = States(rig.Unswitched);
        // Turned off by hand: if the switch to ragdoll enabled the root's collider too, the check
        // below would find it on.
        Shape(rig.Root)!.enabled = false;

        rig.Character.IsRagdoll = true;
        // Repeats the same value, which must send no second notification; the list ends as false,
        // true.
        rig.Character.IsRagdoll = true;

        Assert.True(rig.Character.IsRagdoll);
        Assert.All(rig.Bones, o => Assert.Equal((false, true), (Body(o).isKinematic, Shape(o)!.enabled)));
        Assert.False(Body(rig.Root).isKinematic);
        Assert.False(Shape(rig.Root)!.enabled);
        Assert.False(rig.Root.GetComponent<Animator>()!.enabled);
        Assert.Equal([false, true], rig.Character.Changes);
        Assert.Equal(unswitched, States(rig.Unswitched));
    }

    [Fact]
    public void WithCollidersKeptWhileAnimatingTheBoneCollidersStayOnAndTheRagdollStillEnablesThem()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig(disableCollidersWhenAnimating: false);
        t.Frames(1);
        // ToArray reads the states now; a lazy query would run after the thigh's collider is
        // turned off and report that instead.
        bool[] whileAnimated = rig.Bones.Select(o => Shape(o)!.enabled).ToArray();
        // Turned off by hand to show that the ragdoll enables bone colliders even where animating
        // leaves them alone.
        Shape(rig.Thigh)!.enabled = false;

        rig.Character.IsRagdoll = true;

        Assert.DoesNotContain(false, whileAnimated);
        Assert.All(rig.Bones, o => Assert.True(Shape(o)!.enabled));
    }

    [Fact]
    public void FreeingAllBodiesTurnsEveryBoneSimulatedWithoutFrozenAxesAndLeavesTheOthers()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig();
        t.Frames(1);
        // Frozen on one bone only, so the check for no constraints cannot pass by default.
        Body(rig.Pelvis).constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

        rig.Character.FreeAllRigidbodies();

        Assert.All(rig.Bones, o => Assert.Equal((false, RigidbodyConstraints.None), (Body(o).isKinematic, Body(o).constraints)));
        Assert.True(Body(rig.Kinematic).isKinematic);
        // Freeing the bodies goes round the mode: the bones are simulated, yet the character still
        // counts as animated.
        Assert.False(rig.Character.IsRagdoll);
    }

    [Fact]
    public void OnlyTheBoneCollidersCountAsTheCharactersOwn()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig();
        GameObject floor = PhysicsScene.Floor();
        // Asked before the first frame, when nothing is collected yet, so even the thigh is not
        // the character's own.
        bool beforeStart = rig.Character.IsOwn(Shape(rig.Thigh));
        t.Frames(1);

        Assert.False(beforeStart);
        Assert.True(rig.Character.IsOwn(Shape(rig.Thigh)));
        Assert.True(rig.Character.IsOwn(Shape(rig.Root)));
        // A trigger is never collected, so it counts as foreign although it hangs under the
        // pelvis.
        Assert.False(rig.Character.IsOwn(Shape(rig.TriggerOnly)));
        Assert.False(rig.Character.IsOwn(Shape(floor)));
        Assert.False(rig.Character.IsOwn(null));
    }

    [Fact]
    public void EditingTheDevelopmentSettingsSwitchesTheModeAndFreesTheBodies()
    {
        using var t = new GameTestRuntime();
        var rig = new Rig();
        t.Frames(1);
        Body(rig.Shin).constraints = RigidbodyConstraints.FreezeAll;

        rig.Character._debugRagdoll = true;
        rig.Character.NotifySettingsEdited();
        bool ragdollAfterFirstEdit = rig.Character.IsRagdoll;
        // A second notice with unchanged settings must not switch the mode again, so the list
        // stays at false, true.
        rig.Character.NotifySettingsEdited();
        rig.Character._debugKinematicOffRecursivelyAll = true;
        rig.Character.NotifySettingsEdited();

        Assert.True(ragdollAfterFirstEdit);
        Assert.Equal([false, true], rig.Character.Changes);
        Assert.Equal(RigidbodyConstraints.None, Body(rig.Shin).constraints);
    }
}
