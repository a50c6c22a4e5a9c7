using System.Text.Json.Nodes;
using Velmora.Game;

namespace Velmora.App;

/// <summary>The game's part of the run report: the player's level.</summary>
public static class GameReport
{
    public static IEnumerable<(string Key, JsonNode? Value)> Collect()
    {
        yield return ("logicalStageNo", StageManager.Instance.LogicalStageNo);
    }
}
