/*
 * Checks the analytics log on disk: one JSON object per line, written by three different platform
 * components into one file, and the behaviour when that file cannot be written. The first test
 * goes through the runtime's platform services and reads the file back; the second calls a sink
 * directly.
 */
namespace Velmora.Engine.Tests.Platform;

using System.Text.Json;
using Velmora.Engine.Logging;
using Velmora.Engine.Platform;
using Velmora.Engine.Tests.Support;

public class AnalyticsFileSinkTests
{
    /// <summary>
    /// Clone detaches each element from its JsonDocument, so it can be used without keeping hold of
    /// the document.
    /// </summary>
    private static JsonElement[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToArray();

    [Fact]
    public void EachComponentAppendsOneLineWithTimeSourceNameAndParameters()
    {
        using var t = new TestRuntime();
        PlatformServices platform = t.Runtime.Platform;
        platform.AnalyticsSdk.Initialize();
        // The order of these calls fixes the order of the lines checked below, with the
        // initialisation first.
        platform.OnlineAnalytics.CustomData("stageLoaded", new Dictionary<string, object> { ["stageNo"] = 3, ["userLevel"] = 7 });
        AnalyticsResult result = platform.LegacyAnalytics.CustomEvent("OnApplicationPause", new Dictionary<string, object>
        {
            ["level"] = 2, ["ratio"] = 0.5f, ["muted"] = true, ["name"] = "a \"b\"",
        });

        Assert.Equal(AnalyticsResult.Ok, result);
        JsonElement[] lines = ReadLines(Path.Combine(t.DataDirectory, AnalyticsFileSink.FileName));
        Assert.Equal(
            [("analytics-sdk", "initialize"), ("online-analytics", "stageLoaded"), ("legacy-analytics", "OnApplicationPause")],
            lines.Select(l => (l.GetProperty("source").GetString(), l.GetProperty("event").GetString())));
        foreach (JsonElement line in lines)
        {
            DateTime time = line.GetProperty("time").GetDateTime();
            // Both times are compared in UTC, so the local time zone has no effect; five minutes
            // leave room for a slow run.
            Assert.True(Math.Abs((DateTime.UtcNow - time.ToUniversalTime()).TotalMinutes) < 5, $"time {time:o} is not now");
        }
        Assert.Equal(7, lines[1].GetProperty("parameters").GetProperty("userLevel").GetInt32());
        JsonElement legacy = lines[2].GetProperty("parameters");
        Assert.Equal(2, legacy.GetProperty("level").GetInt32());
        Assert.Equal(0.5f, legacy.GetProperty("ratio").GetSingle());
        Assert.True(legacy.GetProperty("muted").GetBoolean());
        // The quotation marks must come back unchanged, which shows that they were escaped when
        // written.
        Assert.Equal("a \"b\"", legacy.GetProperty("name").GetString());
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndTheGameGoesOn()
    {
        using var t = new TestRuntime();
        string blocked = Path.Combine(t.DataDirectory, "blocked");
        // A directory now occupies the path given to the sink, so opening it as a file fails.
        Directory.CreateDirectory(blocked);
        var sink = new AnalyticsFileSink(blocked);
        var e = new AnalyticsEvent(DateTime.UtcNow, "test", "tick", new Dictionary<string, object>());

        Assert.False(sink.Record(e));
        // The second failure must still return false but adds no second log entry, which Single
        // checks below.
        Assert.False(sink.Record(e));

        string failure = Assert.Single(t.LogSink.Entries, x => x.Level == LogLevel.Error).Message;
        // The message has to name the path, so that a reader of the log can find what could not be
        // written.
        Assert.Contains(blocked, failure);
    }
}
