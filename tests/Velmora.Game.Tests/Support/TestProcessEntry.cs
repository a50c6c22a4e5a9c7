namespace Velmora.Game.Tests.Support;

using Velmora.Game.Tests.DevTools;

/// <summary>
/// The entry point when the test assembly runs as a process of its own, for tests that compare two processes:
/// <c>dotnet Velmora.Game.Tests.dll bot-run STAGE SEED</c> prints how the reference bot's run of the stage ends.
/// </summary>
public static class TestProcessEntry
{
    public static int Main(string[] args)
    {
        if (args is not ["bot-run", var stage, var seed] || !int.TryParse(seed, out int number)) return 2;
        Console.WriteLine(ReproducibilityTests.Play(stage, number));
        return 0;
    }
}
