namespace Velmora.Game.Stage;

using Velmora.Engine.Audio;
using Velmora.Engine.Cameras;
using Velmora.Engine.Effects;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.Core;

/// <summary>
/// The generic part of a stage scene manager: it holds the stage's cameras and finish effects, fixes the frame rate
/// and routes the finish and bonus events of the bus to operations that derived managers override.
/// </summary>
public class RunSceneManagerBase : Behaviour
{
    private const int TargetFrameRate = 60;

    /// <summary>Element 0 follows the player during play (its aim frames a group of targets); element 1 is the finish camera.</summary>
    public VirtualCamera?[] virtualCameras = [];

    protected internal ParticleSystem? _finishParticle = null;
    protected internal AudioSource? _finishSE = null;
    /// <summary>Seconds between the finish and the start of the finish sound.</summary>
    protected internal float _finishSEDelay = 0f;

    protected override void Awake() => Application.targetFrameRate = TargetFrameRate;

    /// <summary>The virtual camera at that index of <see cref="virtualCameras"/>, or null when there is none.</summary>
    protected VirtualCamera? CameraAt(int index) =>
        index < virtualCameras.Length && virtualCameras[index] != null ? virtualCameras[index] : null;

    protected override void OnEnable()
    {
        EventManager bus = EventManager.Instance;
        bus.StartListening(EventNames.EVENT_NAME_ON_FINISHED, OnFinished);
        bus.StartListening(EventNames.EVENT_NAME_ON_BONUS_STAGE_STARTED, OnBonusStageStarted);
        bus.StartListening(EventNames.EVENT_NAME_ON_STAGE_BONUS_ENDED, OnStageBonusEnded);
    }

    protected override void OnDisable()
    {
        EventManager bus = EventManager.Instance;
        bus.StopListening(EventNames.EVENT_NAME_ON_FINISHED, OnFinished);
        bus.StopListening(EventNames.EVENT_NAME_ON_BONUS_STAGE_STARTED, OnBonusStageStarted);
        bus.StopListening(EventNames.EVENT_NAME_ON_STAGE_BONUS_ENDED, OnStageBonusEnded);
    }

    protected virtual void OnFinished() { }

    protected virtual void OnBonusStageStarted() { }

    protected virtual void OnStageBonusEnded() { }
}
