namespace Velmora.App;

using System.Text.Json.Nodes;
using Velmora.Engine.Mathematics;
using Velmora.Game.Core;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Stage;

/// <summary>
/// The game's part of the run report: the player's level and the label that shows it, how the scene ended (the stage
/// scene manager's state, or the walker's state in a scene without a manager), how many items are still on the
/// walker's tray and how far its pelvis has come from where the walker stands (metres on the ground plane).
/// </summary>
public static class GameReport
{
    public static IEnumerable<(string Key, JsonNode? Value)> Collect()
    {
        yield return ("logicalStageNo", StageManager.Instance.LogicalStageNo);
        RagdollWalker? walker = Velmora.Engine.Objects.Object.FindObjectOfType<RagdollWalker>();
        VelmoraSceneManager? manager = Velmora.Engine.Objects.Object.FindObjectOfType<VelmoraSceneManager>();
        yield return ("outcome", manager != null ? manager.CurrentSceneState.ToString() : walker != null ? walker.CurrentState.ToString() : null);
        yield return ("itemsLeft", walker != null ? WalkwayTrial.ItemsOnTray() : null);
        yield return ("walkedMetres", walker != null && walker.Pelvis != null ? Math.Round(WalkedMetres(walker), 2) : null);
        VelmoraUIHandler? screen = Velmora.Engine.Objects.Object.FindObjectOfType<VelmoraUIHandler>();
        yield return ("levelLabel", screen != null && screen.levelText != null ? screen.levelText.text : null);
    }

    private static float WalkedMetres(RagdollWalker walker)
    {
        Vector3 moved = walker.Pelvis!.position - walker.transform.position;
        return new Vector2(moved.x, moved.z).magnitude;
    }
}
