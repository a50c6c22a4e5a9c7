namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

/// <summary>
/// A walker on bodies placed by hand, without joints and without gravity, so that a test can put pelvis and feet
/// where it wants: a pelvis whose local +Y points along +z (local −X up), thighs and shins, feet with a gimbal, a
/// foot fixer whose reference axis runs across the foot and a marker sprite, toes, a spine and a left arm. A floor
/// slab tagged "Ground" lies under it at y = 0 unless left out. The bones do not touch one another.
/// </summary>
internal sealed class WalkerRig
{
    public static readonly Quaternion PelvisRotation = new(0.5f, -0.5f, -0.5f, 0.5f);
    public static readonly Quaternion BoneRotation = new(0.5f, 0.5f, 0.5f, 0.5f);
    public const float StepSeconds = 0.02f;

    private WalkerRig(GameTestRuntime t, RagdollWalker walker, GameObject? floor)
    {
        T = t;
        Walker = walker;
        Floor = floor;
    }

    public GameTestRuntime T { get; }
    public RagdollWalker Walker { get; }
    public GameObject? Floor { get; }
    public Rigidbody Pelvis => Body("Pelvis");
    public FootFixer LeftFixer => Body("LeftFoot").GetComponent<FootFixer>()!;
    public FootFixer RightFixer => Body("RightFoot").GetComponent<FootFixer>()!;
    public SpriteRenderer LeftMarker => Body("LeftFoot").GetComponentInChildren<SpriteRenderer>()!;
    public SpriteRenderer RightMarker => Body("RightFoot").GetComponentInChildren<SpriteRenderer>()!;

    public Rigidbody Body(string name) => Walker.transform.Find(name)!.GetComponent<Rigidbody>()!;

    /// <summary>A playing ragdoll that stays where it is put: no weight carried, no push, no thigh swing.</summary>
    public static WalkerRig BuildStill(GameTestRuntime t, Action<RagdollWalker>? configure = null, bool floor = true, int items = 0) => Build(t, w =>
    {
        w._ragdollOnStart = true;
        w._weight = 0f;
        w._forwardForce = 0f;
        w._raisingHipTorque = Vector3.zero;
        configure?.Invoke(w);
    }, floor, items);

    /// <summary>Builds the rig, lets <paramref name="configure"/> set walker fields before it wakes, and runs its start.</summary>
    public static WalkerRig Build(GameTestRuntime t, Action<RagdollWalker>? configure = null, bool floor = true, int items = 0)
    {
        GameObject? ground = floor ? PhysicsScene.Floor() : null;
        var root = new GameObject("Walker");
        root.SetActive(false);
        Rigidbody pelvis = Bone(root, "Pelvis", new Vector3(0f, 0.96f, 0f), PelvisRotation, go => go.AddComponent<BoxCollider>().size = new Vector3(0.16f, 0.18f, 0.3f));
        Rigidbody spine = Bone(root, "Spine", new Vector3(0f, 1.3f, 0f), PelvisRotation, go => go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.2f, 0.34f));
        foreach (Rigidbody body in new[] { pelvis, spine })
        {
            Gimbal gimbal = body.gameObject.AddComponent<Gimbal>();
            gimbal._localAxis = Vector3.left;
            gimbal._alignOnAwake = true;
        }
        var walker = root.AddComponent<RagdollWalker>();
        walker._pelvis = pelvis;
        walker._spine = spine;
        (walker._leftHip, walker._leftKnee, walker._leftFoot, walker._leftToe) = Leg(root, "Left", -0.1f);
        (walker._rightHip, walker._rightKnee, walker._rightFoot, walker._rightToe) = Leg(root, "Right", 0.1f);
        walker._leftShoulder = Bone(root, "LeftShoulder", new Vector3(-0.22f, 1.34f, 0f), Quaternion.identity, Capsule(0.045f, 0.28f));
        walker._leftElbow = Bone(root, "LeftElbow", new Vector3(-0.22f, 1.07f, 0f), Quaternion.identity, Capsule(0.04f, 0.26f));
        Rigidbody rightElbow = Bone(root, "RightElbow", new Vector3(0.22f, 1.2f, 0.13f), Quaternion.identity, Capsule(0.04f, 0.26f));
        walker._rightElbow = rightElbow;
        if (items > 0) walker._tray = Tray(rightElbow, items);
        configure?.Invoke(walker);
        root.SetActive(true);
        t.Frames(1);
        return new WalkerRig(t, walker, ground);
    }

    /// <summary>Hip, knee, foot (with its gimbal, fixer and marker) and toe of one leg.</summary>
    private static (Rigidbody Hip, Rigidbody Knee, Rigidbody Foot, Rigidbody Toe) Leg(GameObject root, string side, float x)
    {
        Rigidbody hip = Bone(root, $"{side}Hip", new Vector3(x, 0.68f, 0f), BoneRotation, Capsule(0.06f, 0.36f));
        Rigidbody knee = Bone(root, $"{side}Knee", new Vector3(x, 0.29f, 0f), BoneRotation, Capsule(0.045f, 0.34f));
        Rigidbody foot = Bone(root, $"{side}Foot", new Vector3(x, 0.03f, 0.05f), Quaternion.identity, go =>
        {
            go.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.06f, 0.24f);
            go.AddComponent<Gimbal>()._localAxis = Vector3.up;
            go.AddComponent<FootFixer>()._localForwardAxis = Vector3.right;
            var marker = new GameObject("Marker");
            marker.transform.SetParent(go.transform, false);
            marker.AddComponent<SpriteRenderer>();
        });
        Rigidbody toe = Bone(root, $"{side}Toe", new Vector3(x, 0.01f, 0.16f), Quaternion.identity, go => go.AddComponent<SphereCollider>().radius = 0.01f);
        return (hip, knee, foot, toe);
    }

    private static Action<GameObject> Capsule(float radius, float height) => go =>
    {
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
    };

    private static Rigidbody Bone(GameObject root, string name, Vector3 position, Quaternion rotation, Action<GameObject> shape)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.SetPositionAndRotation(position, rotation);
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        shape(go);
        return body;
    }

    /// <summary>A tray held under the right forearm by a fixed joint, with a bounds-only mesh and <paramref name="count"/> items on it.</summary>
    private static Transform Tray(Rigidbody forearm, int count)
    {
        var tray = new GameObject("Tray");
        tray.transform.SetParent(forearm.transform, false);
        tray.transform.localPosition = new Vector3(0f, 0.05f, 0.05f);
        tray.AddComponent<Rigidbody>().useGravity = false;
        tray.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.01f, 0.2f);
        tray.AddComponent<FixedJoint>().connectedBody = forearm;
        tray.AddComponent<MeshFilter>().sharedMesh = new Mesh("TrayArea") { bounds = new Bounds(new Vector3(0f, 0.05f, 0f), new Vector3(0.3f, 0.12f, 0.2f)) };
        for (int i = 0; i < count; i++)
        {
            var item = new GameObject($"Item{i}");
            item.transform.SetParent(tray.transform, false);
            item.transform.localPosition = new Vector3(-0.12f + 0.06f * i, 0.04f, 0f);
            item.AddComponent<Rigidbody>().useGravity = false;
            item.AddComponent<BoxCollider>().size = new Vector3(0.04f, 0.06f, 0.04f);
            item.AddComponent<CenterOfMassController>();
            item.AddComponent<CarriedItem>();
        }
        return tray.transform;
    }

    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have run (a 60 Hz frame holds at most one 50 Hz step).</summary>
    public void RunSteps(int steps)
    {
        double end = T.Runtime.Time.FixedTime + steps * StepSeconds - 1e-6;
        while (T.Runtime.Time.FixedTime < end) T.Frames(1);
    }

    /// <summary>Presses (or releases) the primary pointer and runs the frame that sees it.</summary>
    public void Press() { T.Runtime.Input.Scripted.PressPointer(); T.Frames(1); }
    public void Release() { T.Runtime.Input.Scripted.ReleasePointer(); T.Frames(1); }
    public void Tap() { Press(); Release(); }

    public void Place(string body, Vector3 position) => Body(body).position = position;
}
