namespace Velmora.Game.Stage;

using Velmora.Engine.Cameras;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Game.Core;
using Velmora.Game.Ragdoll;
using Velmora.Game.Visual;

/// <summary>
/// The stage scene manager: decides when the attempt is being played, failed or finished, from the reports that the
/// walker and the course raise on the bus. This file holds the model, start-up, play and the finish; the failure
/// reports and the reload after a failure are in the other part of the class.
/// </summary>
public sealed partial class VelmoraSceneManager : RunSceneManagerBase
{
    public enum SceneState { Idling = 0, Playing = 1, Failed = 2, Finished = 3 }

    internal RagdollWalker? _player = null;
    internal Transform? _finishLine = null;
    /// <summary>Development: failures are logged but not acted on.</summary>
    internal bool _debugIgnoreFailureEvent = false;
    /// <summary>Development: break into an attached debugger at each failure; the walker copies it at its start.</summary>
    public bool debugEnableBreak = false;

    [NonSerialized] private SceneState _currentSceneState = SceneState.Idling;
    [NonSerialized] private int _droppedItemCount;

    public SceneState CurrentSceneState
    {
        get => _currentSceneState;
        set => _currentSceneState = value;
    }

    public int DroppedItemCount
    {
        get => _droppedItemCount;
        set => _droppedItemCount = value;
    }

    /// <summary>A stage opened by name (from the command line) sets the level, so that its label and Next go on from it.</summary>
    protected override void Awake()
    {
        base.Awake();
        string scene = gameObject.scene.name;
        if (StageManager.IsStageSceneName(scene)) StageManager.Instance.AlignLevelWithStageScene(scene);
    }

    protected override void Start()
    {
        VirtualCamera? finishCamera = CameraAt(1);
        if (_finishLine != null && finishCamera != null)
        {
            finishCamera.follow = _finishLine;
            finishCamera.lookAt = _finishLine;
        }
        if (_player != null) _player.FinishLine = _finishLine;
    }

    protected override void Update()
    {
        if (_currentSceneState == SceneState.Idling && _player != null && _player.CurrentState == RagdollWalker.State.Idling)
            CurrentSceneState = SceneState.Playing;
    }

    protected override void OnFinished()
    {
        if (_currentSceneState != SceneState.Playing) return;
        Log.Info($"{gameObject.scene.name} finished");
        if (_finishParticle != null)
        {
            _finishParticle.Play();
            // The burst takes itself away once its last piece has come down.
            _finishParticle.gameObject.AddComponent<ParticleSystemDestroyer>().IsDestoryOnMaxLifetime = true;
        }
        if (_finishSE != null) _finishSE.PlayDelayed(_finishSEDelay);
        if (_player != null) _player.OnFinish();
        StageManager.Instance.SaveStageCleared();
        VirtualCamera? followCamera = CameraAt(0);
        if (followCamera != null) followCamera.enabled = false;
        CurrentSceneState = SceneState.Finished;
    }
}
