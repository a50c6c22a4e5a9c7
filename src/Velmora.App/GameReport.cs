using System.Text.Json.Nodes;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// The game's part of the run report: the player's level, how the scene ended (the stage scene manager's state, or
/// the walker's state in a scene without a manager) and how many items are still on the walker's tray.
/// </summary>
public static class GameReport
{
    public static IEnumerable<(string Key, JsonNode? Value)> Collect()
    {
        yield return ("logicalStageNo", StageManager.Instance.LogicalStageNo);
        RagdollWalker? walker = Velmora.Engine.Object.FindObjectOfType<RagdollWalker>();
        VelmoraSceneManager? manager = Velmora.Engine.Object.FindObjectOfType<VelmoraSceneManager>();
        yield return ("outcome", manager != null ? manager.CurrentSceneState.ToString() : walker != null ? walker.CurrentState.ToString() : null);
        yield return ("itemsLeft", walker != null ? WalkwayTrial.ItemsOnTray() : null);
    }
}
