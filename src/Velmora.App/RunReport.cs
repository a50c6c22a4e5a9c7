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

    /// <summary>Writes the report; a figure that is not a finite number (a body flung to infinity) is written as null.</summary>
    public static void Write(string path, JsonObject report)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } folder) Directory.CreateDirectory(folder);
        foreach ((string key, JsonNode? value) in report.ToArray())
            if (value is JsonValue number && !IsFinite(number)) report[key] = null;
        File.WriteAllText(full, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + Environment.NewLine);
    }

    private static bool IsFinite(JsonValue value) =>
        value.TryGetValue(out double d) ? double.IsFinite(d) : !value.TryGetValue(out float f) || float.IsFinite(f);
}
