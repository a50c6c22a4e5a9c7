namespace Velmora.App;

using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Runtime;

/// <summary>The JSON object written by --report when the program exits.</summary>
public static class RunReport
{
    /// <summary>What the run ended with; read before the runtime shuts down.</summary>
    public static JsonObject Collect(EngineRuntime runtime, int frames)
    {
        var report = new JsonObject
        {
            ["scene"] = runtime.Scenes.ActiveScene.name,
            ["frames"] = frames,
            ["simulatedSeconds"] = Math.Round(runtime.Time.UnscaledTime, 4),
        };
        foreach ((string key, JsonNode? value) in GameReport.Collect()) report[key] = value;
        return report;
    }

    public static void Write(string path, JsonObject report)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine);
    }
}
