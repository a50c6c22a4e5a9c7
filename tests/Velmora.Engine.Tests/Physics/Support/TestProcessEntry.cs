namespace Velmora.Engine.Tests.Physics.Support;

/// <summary>
/// The entry point when the test assembly runs as a process of its own, for tests that compare two processes:
/// <c>dotnet Velmora.Engine.Tests.dll physics-replay STEPS [threaded]</c> prints the poses of the replay scene after
/// that many steps, stepped on one thread or, with "threaded", on worker threads.
/// </summary>
public static class TestProcessEntry
{
    public static int Main(string[] args)
    {
        if (args is not ["physics-replay", var steps, ..] || !int.TryParse(steps, out int count)) return 2;
        foreach (string line in ReplayScene.Run(count, threaded: args is [_, _, "threaded"])) Console.WriteLine(line);
        return 0;
    }
}
