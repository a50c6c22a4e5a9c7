using System.Text.Json.Nodes;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// The game's part of the run report: the player's level, and for a scene with a walker how it ended (the walker's
/// state) and how many items are still on its tray.
/// </summary>
public static class GameReport
{
    public static IEnumerable<(string Key, JsonNode? Value)> Collect()
    {
        yield return ("logicalStageNo", StageManager.Instance.LogicalStageNo);
        RagdollWalker? walker = Velmora.Engine.Object.FindObjectOfType<RagdollWalker>();
        yield return ("outcome", walker != null ? walker.CurrentState.ToString() : null);
        yield return ("itemsLeft", walker != null ? WalkwayTrial.ItemsOnTray() : null);
    }
}
