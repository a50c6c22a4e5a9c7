namespace Velmora.Game.Tests.Stage;

using Velmora.Engine.Audio;
using Velmora.Engine.Cameras;
using Velmora.Engine.Effects;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

/// <summary>
/// A stage scene "STG0001" for the scene manager: a walker reduced to its pelvis (no gravity, so it rests where the
/// test leaves it) with a tray of items, the follow and finish cameras with a brain, a finish line, the finish
/// particle and sound, and the manager wired to them. Each load of the scene builds it anew; the properties name the
/// objects of the scene loaded last. The test starts in the scene's second frame, with the attempt being played.
/// </summary>
public sealed class StageFlowScene : IDisposable
{
    public const string Stage = "STG0001";
    public const float PelvisMass = 50f;

    public StageFlowScene(int items = 3, bool ignoreFailures = false, bool withCameras = true)
    {
        Runtime = new GameTestRuntime([Stage]);
        Runtime.SetScene(Stage, _ => Build(items, ignoreFailures, withCameras));
        Runtime.Runtime.Scenes.SceneLoaded += _ => Loads++;
        Runtime.Start();
        Runtime.Frames(2);
    }

    public GameTestRuntime Runtime { get; }
    public VelmoraSceneManager Manager { get; private set; } = null!;
    public RagdollWalker Walker { get; private set; } = null!;
    public Rigidbody Pelvis => Walker.Pelvis!;
    public CarriedItem[] Items { get; private set; } = [];
    public VirtualCamera? FollowCamera { get; private set; }
    public VirtualCamera? FinishCamera { get; private set; }
    public CameraBrain? Brain { get; private set; }
    public Transform FinishLine { get; private set; } = null!;
    public ParticleSystem FinishParticle { get; private set; } = null!;
    public AudioSource FinishSound { get; private set; } = null!;

    /// <summary>Scene loads so far, the first one included.</summary>
    public int Loads { get; private set; }

    public int Reloads => Loads - 1;

    public int LogCount(string line) => Runtime.Messages.Count(m => m == line);

    /// <summary>Raises a report without payload on the bus, as a course element does.</summary>
    public static void Report(string eventName) => EventManager.Instance.TriggerEvent(eventName);

    /// <summary>A tap of the pointer: the walker's first raise puts it into play.</summary>
    public void Tap()
    {
        ScriptedInput pointer = Runtime.Runtime.Input.Scripted;
        pointer.PressPointer();
        Runtime.Frames(2);
        pointer.ReleasePointer();
        Runtime.Frames(1);
    }

    private void Build(int items, bool ignoreFailures, bool withCameras)
    {
        GameObject waiter = PhysicsScene.Build("Waiter", Vector3.zero, go =>
        {
            var pelvis = new GameObject("Pelvis");
            pelvis.transform.SetParent(go.transform, false);
            pelvis.transform.localPosition = new Vector3(0f, 1f, 0f);
            Rigidbody body = PhysicsScene.AddBox(pelvis, new Vector3(0.3f, 0.2f, 0.2f), PelvisMass);
            body.useGravity = false;
            var tray = new GameObject("Tray");
            tray.transform.SetParent(go.transform, false);
            for (int i = 0; i < items; i++)
            {
                var item = new GameObject("Item" + i);
                item.transform.SetParent(tray.transform, false);
                item.AddComponent<CarriedItem>();
            }
            var walker = go.AddComponent<RagdollWalker>();
            walker._pelvis = body;
            walker._ragdollOnStart = true;
            walker._tray = tray.transform;
        });
        Walker = waiter.GetComponent<RagdollWalker>()!;
        Items = waiter.GetComponentsInChildren<CarriedItem>();
        FinishLine = new GameObject("FinishLine").transform;
        FinishLine.position = new Vector3(0f, 0f, 20f);
        FinishParticle = PhysicsScene.Build("Confetti", FinishLine.position, go => go.AddComponent<ParticleSystem>().playOnAwake = false)
            .GetComponent<ParticleSystem>()!;
        FinishSound = PhysicsScene.Build("Fanfare", FinishLine.position, go =>
        {
            AudioSource source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = BuiltInSounds.Get(BuiltInSounds.FinishFanfare);
        }).GetComponent<AudioSource>()!;

        if (withCameras)
        {
            Brain = new GameObject("Main Camera").AddComponent<Camera>().gameObject.AddComponent<CameraBrain>();
            FollowCamera = VirtualCamera<GroupFramingAim>("Follow Camera", 20);
            FollowCamera.follow = Pelvis.transform;
            FollowCamera.lookAt = Pelvis.transform;
            FinishCamera = VirtualCamera<ComposerAim>("Finish Camera", 10);
        }

        Manager = PhysicsScene.Build("Manager", Vector3.zero, go =>
        {
            VelmoraSceneManager manager = go.AddComponent<VelmoraSceneManager>();
            manager._player = Walker;
            manager._finishLine = FinishLine;
            manager._debugIgnoreFailureEvent = ignoreFailures;
            manager._finishParticle = FinishParticle;
            manager._finishSE = FinishSound;
            manager._finishSEDelay = 0.4f;
            manager.virtualCameras = withCameras ? [FollowCamera, FinishCamera] : [];
        }).GetComponent<VelmoraSceneManager>()!;
    }

    private static VirtualCamera VirtualCamera<TAim>(string name, int priority) where TAim : CameraAimStage =>
        PhysicsScene.Build(name, new Vector3(0f, 3f, -5f), go =>
        {
            go.AddComponent<VirtualCamera>().priority = priority;
            go.AddComponent<FollowOffsetBody>();
            go.AddComponent<TAim>();
        }).GetComponent<VirtualCamera>()!;

    public void Dispose() => Runtime.Dispose();
}
