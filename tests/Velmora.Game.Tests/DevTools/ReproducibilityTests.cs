namespace Velmora.Game.Tests.DevTools;

using System.Diagnostics;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.DevTools;
using Velmora.Game.Ragdoll;
using Velmora.Game.Tests.Support;

/// <summary>A run depends only on its scene, seed and input: not on the process, nor on what ran before it or beside it.</summary>
public class ReproducibilityTests
{
    private const double Seconds = 20;

    /// <summary>What a run ends with: the walker's state, its items and how far its pelvis came, and the pose of every body in the scene, bit for bit.</summary>
    internal sealed record Ending(RagdollWalker.State State, int Items, float Walked, string Poses);

    internal static Ending Play(string stage, int seed, double seconds = Seconds)
    {
        using var run = new CourseRun();
        run.Start(stage);
        run.AttachBot(seed);
        run.Host.RunSeconds(seconds);
        IEnumerable<string> poses = Object.FindObjectsOfType<Rigidbody>()
            .Select(b => $"{b.name} {Bits(b.position)} {Bits(b.rotation.x, b.rotation.y, b.rotation.z, b.rotation.w)}");
        RagdollWalker walker = run.Walker;
        float walked = (walker.Pelvis!.position - walker.transform.position).magnitude;
        return new Ending(walker.CurrentState, WalkwayTrial.ItemsOnTray(), walked, string.Join("\n", poses));
    }

    private static string Bits(Vector3 v) => Bits(v.x, v.y, v.z);

    private static string Bits(params float[] values) => string.Join(",", values.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));

    private static Task<string> PlayInProcess(string stage, int seed) => Task.Run(() =>
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { typeof(TestProcessEntry).Assembly.Location, "bot-run", stage, $"{seed}" }) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"the bot run failed ({process.ExitCode}): {errors.Result}");
        return output;
    });

    [Fact]
    public async Task TwoProcessesEndTheSameRunInTheSamePoses()
    {
        string[] runs = await Task.WhenAll(PlayInProcess("STG0002", 1), PlayInProcess("STG0002", 1));

        Assert.Equal(runs[0], runs[1]);
        Assert.Contains("Pelvis ", runs[0]);
    }

    [Fact]
    public void ARunAfterOtherRunsOrOnAnotherThreadEndsLikeTheFirst()
    {
        Ending first = Play("STG0002", 1);

        // Other stages leave their ids, caches and pools behind; a thread of its own starts with nothing of the first's.
        Ending? beside = null;
        var thread = new Thread(() => beside = Play("STG0002", 1), 16 << 20);
        thread.Start();
        Play("STG0001", 3, 8);
        Ending again = Play("STG0002", 1);
        thread.Join();

        Assert.Equal(first, again);
        Assert.Equal(first, beside);
        Assert.Equal(RagdollWalker.State.Playing, first.State);
        Assert.True(first.Walked > 1f, $"the bot walked only {first.Walked} m");
    }
}
