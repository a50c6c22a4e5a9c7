/*
 * Records a bot run in one process, replays it in a second and compares the two reports as text.
 * The replay is given no scene, seed or bot option, so it has to get what it needs from the
 * recording. Malformed recordings must end with exit code 2 and a message that names the file and
 * the line.
 */
namespace Velmora.EndToEnd.Tests;

using Velmora.EndToEnd.Tests.Support;

/// <summary>A run written with --record and played again with --replay in another process ends exactly alike.</summary>
public class ReplayTests
{
    [Fact]
    public void ABotRunRecordedHeadlessIsReplayedInAnotherProcessToTheSameReport()
    {
        string data = AppProcess.NewDataFolder();
        string recording = Path.Combine(data, "run.jsonl"), recorded = Path.Combine(data, "recorded.json"), replayed = Path.Combine(data, "replayed.json");

        // The two processes get separate data folders, so nothing saved by the first can influence
        // the replay.
        AppProcess.Result record = AppProcess.Run(
            ["--headless", "--scene", "STG0003", "--autoplay", "--seed", "5", "--exit-on-outcome", "--seconds", "60", "--data-dir", Path.Combine(data, "a"), "--record", recording, "--report", recorded]);
        Assert.True(record.ExitCode == 0, record.Errors);
        AppProcess.Result replay = AppProcess.Run(["--headless", "--replay", recording, "--data-dir", Path.Combine(data, "b"), "--report", replayed]);
        Assert.True(replay.ExitCode == 0, replay.Errors);

        string report = File.ReadAllText(recorded);
        // Without this, two equal reports of a run that never reached the finish would pass.
        Assert.Contains("\"outcome\": \"Finished\"", report);
        Assert.Equal(report, File.ReadAllText(replayed));
    }

    /// <summary>
    /// The first row breaks the header line, the other two a frame line; lines are counted from 1.
    /// </summary>
    [Theory]
    [InlineData("not json\n{\"frames\":1}\n", "line 1")]
    [InlineData("{\"velmoraRecording\":1,\"seed\":1,\"scene\":\"STG0001\"}\n{\"frame\":3,\"dt\":0.0167,\"events\":[\"+Key.Nope\"]}\n{\"frames\":10}\n", "line 2: unknown event '+Key.Nope'")]
    [InlineData("{\"velmoraRecording\":1,\"seed\":1}\n{\"frame\":1}\n{\"frames\":1}\n", "line 2: no \"dt\"")]
    public void AMalformedRecordingIsRefusedWithTheFileAndLine(string content, string problem)
    {
        string data = AppProcess.NewDataFolder();
        string recording = Path.Combine(data, "bad.jsonl");
        File.WriteAllText(recording, content);

        AppProcess.Result replay = AppProcess.Run(["--headless", "--replay", recording, "--data-dir", data]);

        Assert.Equal(2, replay.ExitCode);
        Assert.Contains(problem, replay.Errors);
        Assert.Contains(recording, replay.Errors);
    }
}
