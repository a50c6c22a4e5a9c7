namespace Velmora.Game.Stage;

using Velmora.Engine.Objects;
using Velmora.Game.Core;

/// <summary>Sits in the launch scene and hands over to the stage that the player's level maps to.</summary>
public sealed class StageLauncher : Behaviour
{
    protected override void Start()
    {
        StageManager stageManager = StageManager.Instance;
        stageManager.LoadStageScene(stageManager.CurrentStageNo);
    }
}
