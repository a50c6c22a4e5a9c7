/*
 * Takes physics components through scene files and through Instantiate, and checks that settings
 * and references between bodies survive. Load writes a scene and a build list into a fixture
 * project, opens a runtime on it and runs one frame, after which a test looks at the active scene
 * and the log. A scene that is refused shows up as an active scene with another name and an error
 * in the log. The Instantiate test builds its rig in code instead, in a PhysicsScene.
 */
namespace Velmora.Engine.Tests.Physics.Api;

using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Tests.Content;
using Velmora.Engine.Tests.Physics.Support;
using Velmora.Engine.Tests.Support;
using static Velmora.Engine.Tests.Physics.Behavior.ForceTests;

/// <summary>Physics components declared in scene files, refused by them, and copied with Instantiate.</summary>
public class SceneFileTests
{
    /// <summary>
    /// The Leaf's joint names its connected body by object name. Its anchor lies 1 m above the
    /// Leaf's centre, at y = 2.5, and its lower edge is at y = 0.5, clear of the floor's top at y =
    /// 0. The Can starts above the Zone, whose trigger sphere it has to fall through to reach the
    /// floor.
    /// </summary>
    private const string Course = """
        {
          "objects": [
            { "name": "Floor", "transform": { "position": [0, -0.5, 0] }, "components": { "BoxCollider": { "size": [20, 1, 20] } } },
            { "name": "Frame", "transform": { "position": [0, 3, 0] }, "components": { "Rigidbody": { "isKinematic": true }, "BoxCollider": {} } },
            { "name": "Leaf", "transform": { "position": [0, 1.5, 0] },
              "components": {
                "Rigidbody": { "mass": 3, "angularDrag": 0.2, "constraints": ["FreezePositionX"], "collisionDetectionMode": "Continuous" },
                "BoxCollider": { "size": [1, 2, 0.1], "friction": 0.9 },
                "ConfigurableJoint": {
                  "connectedBody": "Frame", "anchor": [0, 1, 0], "breakForce": 5000,
                  "xMotion": "Locked", "yMotion": "Locked", "zMotion": "Locked",
                  "angularXMotion": "Limited", "lowAngularXLimit": { "limit": -15 }, "highAngularXLimit": { "limit": 15 } } } },
            { "name": "Zone", "transform": { "position": [4, 0, 0] }, "components": { "SphereCollider": { "isTrigger": true, "radius": 1.5 } } },
            { "name": "Can", "transform": { "position": [4, 2, 0] }, "components": { "Rigidbody": {}, "CapsuleCollider": { "radius": 0.2, "height": 1, "direction": 2 } } },
            { "name": "Rock", "transform": { "position": [-4, 1, 0] }, "components": { "Rigidbody": { "mass": 5 }, "MeshCollider": { "sharedMesh": "Sphere", "convex": true } } }
          ]
        }
        """;

    private static TestRuntime Load(FixtureContent content, string name, string scene)
    {
        content.Write($"scenes/{name}.scene.json", scene);
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // JSON stand as they are. The scene is listed here and then requested by its name alone.
        content.Write("build.json", $$"""{ "scenes": ["scenes/{{name}}.scene.json"] }""");
        TestRuntime t = content.Runtime(content.Open());
        t.Runtime.Scenes.RequestLoad(name);
        // The load is only requested above; this frame carries it out before the runtime is handed
        // to the test.
        t.Frames(1);
        return t;
    }

    [Fact]
    public void ASceneFileDeclaresBodiesCollidersTriggersAndJoints()
    {
        using var content = new FixtureContent();
        using TestRuntime t = Load(content, "Course", Course);
        // On failure the log's messages are shown, since they tell why the scene was refused.
        Assert.True(t.Runtime.Scenes.ActiveScene.name == "Course", string.Join("\n", t.LogSink.Messages));
        // Long enough for the Can and the Rock to land: a free fall of 2 m takes about 0.64 s.
        t.Host.RunSeconds(1.5);

        Rigidbody leaf = GameObject.Find("Leaf")!.GetComponent<Rigidbody>()!;
        Assert.Equal((3f, 0.2f, RigidbodyConstraints.FreezePositionX, CollisionDetectionMode.Continuous),
            (leaf.mass, leaf.angularDrag, leaf.constraints, leaf.collisionDetectionMode));
        var joint = leaf.GetComponent<ConfigurableJoint>()!;
        Assert.Same(GameObject.Find("Frame")!.GetComponent<Rigidbody>(), joint.connectedBody);
        Assert.Equal(15f, joint.highAngularXLimit.limit);
        // The Leaf has a dynamic body with nothing under it, so it keeps its height only if the
        // joint holds it to the kinematic Frame.
        AssertClose(new Vector3(0f, 1.5f, 0f), leaf.position, 0.02f);

        Assert.Equal(0.9f, leaf.GetComponent<BoxCollider>()!.friction);
        Assert.True(GameObject.Find("Zone")!.GetComponent<SphereCollider>()!.isTrigger);
        Rigidbody can = GameObject.Find("Can")!.GetComponent<Rigidbody>()!;
        // Direction 2 lays the Can along z, so it rests with its centre one radius, 0.2, above the
        // floor. The Zone did not hold it up.
        Assert.Equal(0.2f, can.position.y, 0.02f);
        Rigidbody rock = GameObject.Find("Rock")!.GetComponent<Rigidbody>()!;
        // The Rock is the hull of a mesh with flat faces and not a true ball, so its resting
        // height is given as a range.
        Assert.InRange(rock.position.y, 0.45f, 0.55f);
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ASceneWithANonConvexMeshOnADynamicBodyIsRefused()
    {
        using var content = new FixtureContent();
        using TestRuntime t = Load(content, "Broken", """
            { "objects": [ { "name": "Crate", "components": { "Rigidbody": {}, "MeshCollider": { "sharedMesh": "Plane" } } } ] }
            """);
        // The whole scene is turned down, not just the faulty component, and the error names both
        // the object and the component.
        Assert.NotEqual("Broken", t.Runtime.Scenes.ActiveScene.name);
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Crate\"") && e.Message.Contains("MeshCollider"));
    }

    [Fact]
    public void AnInstantiatedRigKeepsItsSettingsAndItsJointsPointIntoTheCopy()
    {
        using var scene = new PhysicsScene();
        Rigidbody root = scene.Box(new Vector3(0f, 5f, 0f), name: "root");
        root.isKinematic = true;
        Rigidbody limb = scene.Box(new Vector3(0f, 4f, 0f), new Vector3(0.2f, 0.8f, 0.2f), mass: 2f, name: "limb");
        // As a child of root the limb is copied along with it, and the joint's connected body then
        // lies inside the copied tree.
        limb.transform.SetParent(root.transform);
        var joint = limb.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = root;
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        joint.swing1Limit = new SoftJointLimit(25f);
        scene.Step(5);

        Rigidbody copy = Object.Instantiate(root, new Vector3(10f, 5f, 0f), Quaternion.identity);
        Rigidbody copiedLimb = copy.transform.GetChild(0).GetComponent<Rigidbody>()!;
        var copiedJoint = copiedLimb.GetComponent<CharacterJoint>()!;
        // The reference must be redirected to the copied root; one that still pointed to the
        // original would tie the two rigs together.
        Assert.Same(copy, copiedJoint.connectedBody);
        Assert.Equal((true, 2f, 25f), (copy.isKinematic, copiedLimb.mass, copiedJoint.swing1Limit.limit));
        // The copy needs a body of its own in the physics world, or both limbs would move as one.
        Assert.NotSame(limb.body, copiedLimb.body);

        scene.Step(50);
        // The limb keeps its place 1 m below its root, held against gravity by the copied joint.
        AssertClose(new Vector3(10f, 4f, 0f), copiedLimb.position, 0.02f);
        AssertClose(new Vector3(0f, 4f, 0f), limb.position, 0.02f);
        // Removing the copy must leave the original's joint intact; if it were lost too, the limb
        // would start to fall in the steps that follow.
        Object.DestroyImmediate(copy.gameObject);
        scene.Step(5);
        AssertClose(new Vector3(0f, 4f, 0f), limb.position, 0.02f);
    }
}
