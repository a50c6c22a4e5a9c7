/*
 * Runs the replay scene in three child processes, two on one thread and one with worker threads,
 * and compares their printed output as text. The children start this same test assembly through
 * TestProcessEntry and run side by side.
 */
namespace Velmora.Engine.Tests.Physics.Robustness;

using System.Diagnostics;
using Velmora.Engine.Tests.Physics.Support;

/// <summary>The same scene stepped in two separate processes ends in bit-identical poses, after the same callbacks in the same order.</summary>
public class DeterminismTests
{
    private const int Steps = 250;

    private static Task<string> RunReplayProcess(bool threaded = false)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(TestProcessEntry).Assembly.Location);
        start.ArgumentList.Add("physics-replay");
        start.ArgumentList.Add(Steps.ToString());
        if (threaded) start.ArgumentList.Add("threaded");
        return Task.Run(() =>
        {
            using Process process = Process.Start(start)!;
            // The error stream is read in the background while the output is read to its end; read
            // one after the other, a full error pipe would block the child and this process would
            // wait for ever.
            Task<string> errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"replay process failed ({process.ExitCode}): {errors.Result}");
            return output;
        });
    }

    [Fact]
    public async Task TwoProcessesSteppingTheSameSceneEndInIdenticalPosesAfterTheSameCallbacks()
    {
        string[] runs = await Task.WhenAll(RunReplayProcess(), RunReplayProcess(), RunReplayProcess(threaded: true));
        string[] lines = runs[0].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // 24 falling bodies, 6 chain links, the sweeper and 2 lines of callbacks make 33.
        Assert.Equal(24 + 6 + 1 + 2, lines.Length);
        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0], runs[2]);

        // The scene really moved: the poses differ from a replay of no steps.
        IReadOnlyList<string> start = ReplayScene.Run(0);
        Assert.True(lines.Count(l => !start.Contains(l)) > 20);
    }
}
