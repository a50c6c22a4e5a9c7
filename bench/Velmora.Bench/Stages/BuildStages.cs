namespace Velmora.Bench.Stages;

using Velmora.Engine.Content;
using Velmora.Game.Core;

internal static class BuildStages
{
    /// <summary>The stage scenes of the content's build list, in build order.</summary>
    public static string[] Names(ContentLibrary content) =>
        content.Build.Select(s => s.Name).Where(n => n.StartsWith(StageManager.STAGE_PREFIX, StringComparison.Ordinal)).ToArray();
}
