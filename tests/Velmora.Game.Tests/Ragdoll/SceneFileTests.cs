/*
 * Writes a small content folder to a temporary path, loads its scene through the runtime and
 * checks that the settings written as JSON reached the live components. WriteContent lays the
 * constant texts out as files and opens them as a library; AssertSettingsArrived then looks the
 * objects up by name and compares them. The scene text and the assertions form a pair, so a value
 * or name changed in one has to be changed in the other.
 */
namespace Velmora.Game.Tests.Ragdoll;

using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Runtime;
using Velmora.Game.Course;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

public class SceneFileTests
{
    private const string Project = """{"tags": ["Ground", "Slider", "Obstacle"]}""";
    private const string Build = """{"scenes": ["scenes/Bench.scene.json"]}""";
    /// <summary>
    /// The burst count of 5 is what the checks later read through the carried item, to tell that
    /// this template was the one resolved.
    /// </summary>
    private const string Splash = """{"name": "Splash", "components": {"ParticleSystem": {"burstCount": 5, "playOnAwake": false}}}""";

    /// <summary>
    /// Vectors are written as arrays and enums by name. References are written as object paths,
    /// such as "Waiter/Pelvis", or as an object naming a template.
    /// </summary>
    private const string Scene = """
        {"objects": [
          {"name": "Waiter", "components": {
             "Animator": {},
             "AnimationToRagdoll": {"_pelvis": "Waiter/Pelvis", "_solverIterations": 9, "_solverVelocityIterations": 3,
                                    "_collisionDetectionMode": "Continuous"}},
           "children": [
             {"name": "Pelvis", "transform": {"position": [0, 1, 0]}, "components": {
                "Rigidbody": {"useGravity": false}, "BoxCollider": {},
                "Gimbal": {"_localAxis": [0, 2, 0], "_torque": 250, "_maxAngularVelocity": 4, "_alignOnAwake": true},
                "GroundDetector": {}}},
             {"name": "LeftFoot", "transform": {"position": [0, 3, 0]}, "components": {
                "Rigidbody": {"useGravity": false}, "BoxCollider": {}, "Gimbal": {},
                "FootFixer": {"_localUpAxis": [0, 0, 1], "_localForwardAxis": [1, 0, 0], "EnabledFixing": false}}}]},
          {"name": "Belt", "tag": "Ground", "transform": {"position": [5, 0, 0]}, "components": {
             "Rigidbody": {"isKinematic": true}, "BoxCollider": {},
             "FootSlider": {"minSpeed": 0.25, "maxSpeed": 2, "acceleration": 0.5, "moveDirection": [1, 0, 0], "_forceMode": "Acceleration"}}},
          {"name": "Tray", "transform": {"position": [10, 1, 0]}, "children": [
             {"name": "Cup", "components": {
                "Rigidbody": {"isKinematic": true}, "BoxCollider": {},
                "CenterOfMassController": {"_centerOfMass": [0, -0.02, 0], "_revertToOriginalByInclination": true,
                                           "_thresholdAngleToStartReverting": 45},
                "AudioSource": {"playOnAwake": false},
                "CarriedItem": {"droppedParticle": {"template": "Splash"}, "_droppedSE": "Tray/Cup"}}}]},
          {"name": "Hammer", "transform": {"position": [15, 0, 0]}, "components": {"RagdollCollisionHandler": {}}}
        ]}
        """;

    private static ContentLibrary WriteContent(string root)
    {
        foreach ((string path, string text) in new[]
        {
            ("project.json", Project), ("build.json", Build), ("scenes/Bench.scene.json", Scene), ("templates/Splash.template.json", Splash),
        })
        {
            string full = Path.Combine(root, path);
            // The scene and the template sit in subfolders, which must exist before the write, as
            // File.WriteAllText does not create them. For a folder that already exists the call
            // does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return ContentLibrary.Open(new ContentFolder(root));
    }

    /// <summary>
    /// A missing object throws here, while a missing component comes back as null despite the
    /// non-null return type; the NotNull checks below rely on that.
    /// </summary>
    private static T On<T>(string objectName) where T : class => GameObject.Find(objectName)!.GetComponent<T>()!;

    [Fact]
    public void EveryComponentCanBeDeclaredInASceneFileWithItsSettings()
    {
        // A fresh GUID gives each run its own folder, so runs at the same time cannot overwrite or
        // delete each other's files.
        string root = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block so that the runtime is disposed before the finally
            // block deletes the folder it was loaded from.
            using var t = new GameTestRuntime(content: WriteContent(root));
            SceneManager.LoadScene("Bench");
            t.Frames(1);
            AssertSettingsArrived(t);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void AssertSettingsArrived(GameTestRuntime t)
    {
        // Comes first, so that anything logged during the load fails the test before single
        // settings are compared.
        Assert.Empty(t.Messages);
        AnimationToRagdoll character = On<AnimationToRagdoll>("Waiter");
        Rigidbody pelvis = On<Rigidbody>("Pelvis");
        Assert.Same(pelvis, character.Pelvis);
        // These three are written on AnimationToRagdoll but read from the pelvis body, so the
        // check covers handing them on as well as parsing them. The gimbal's maximum angular
        // velocity is checked the same way below.
        Assert.Equal((9, 3, CollisionDetectionMode.Continuous), (pelvis.solverIterations, pelvis.solverVelocityIterations, pelvis.collisionDetectionMode));

        Gimbal gimbal = On<Gimbal>("Pelvis");
        Assert.True(gimbal.IsAligning);
        Assert.Equal(4f, pelvis.maxAngularVelocity);
        Assert.Equal(250f, gimbal._torque);
        // The file gives [0, 2, 0]; a result of length 1 shows that the axis is normalised.
        VectorAssert.Near(Vector3.up, gimbal._localAxis);
        Assert.NotNull(On<GroundDetector>("Pelvis"));

        FootFixer foot = On<FootFixer>("LeftFoot");
        Assert.False(foot.EnabledFixing);
        // The foot has no rotation in the scene, so its local forward axis [1, 0, 0] is also world
        // right.
        VectorAssert.Near(Vector3.right, foot.ForwardDirectionOnXZ);
        VectorAssert.Near(Vector3.forward, foot._localUpAxis);

        FootSlider slider = On<FootSlider>("Belt");
        Assert.Equal((0.25f, 2f, 0.5f), (slider.minSpeed, slider.maxSpeed, slider.acceleration));
        VectorAssert.Near(Vector3.right, slider.moveDirection);
        Assert.Equal(ForceMode.Acceleration, slider._forceMode);
        Assert.Equal(FootSlider.SliderTag, slider.tag);

        CenterOfMassController balance = On<CenterOfMassController>("Cup");
        VectorAssert.Near(new Vector3(0f, -0.02f, 0f), balance.CenterOfMass);
        Assert.Equal((true, 45f), (balance._revertToOriginalByInclination, balance._thresholdAngleToStartReverting));

        CarriedItem item = On<CarriedItem>("Cup");
        Assert.Equal(5, item.droppedParticle!.burstCount);
        // The file names only the object's path; it must resolve to the very AudioSource on that
        // object, not to an equal one.
        Assert.Same(On<AudioSource>("Cup"), item._droppedSE);
        Assert.NotNull(On<RagdollCollisionHandler>("Hammer"));
    }
}
