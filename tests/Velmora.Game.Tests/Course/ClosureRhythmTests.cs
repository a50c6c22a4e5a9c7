/*
 * Checks a beat that closes a gate at a first time and then at a fixed period. Gate puts
 * ClosureRhythm on the same node as a counting closure that reopens by itself, and the test
 * compares the closings counted with the beats that found the gate open.
 */
namespace Velmora.Game.Tests.Course;

using Velmora.Engine.Mathematics;
using Velmora.Game.Course;
using Velmora.Game.Tests.Support;

public class ClosureRhythmTests
{
    private static DoorRig<ClosureTrickTests.CountingClosure> Gate(float first, float period, float moves) =>
        new([-1f, 1f], trick =>
        {
            trick.closeDeltaX = 0.9f;
            trick.closeDuration = moves;
            trick.openDuration = moves;
            trick.openOnClosed = true;
            ClosureRhythm beat = trick.gameObject.AddComponent<ClosureRhythm>();
            beat.firstCloseSeconds = first;
            beat.periodSeconds = period;
        });

    /// <summary>
    /// By 5.2 s a period of 2 beats at 0.5, 2.5 and 4.5, giving 3 closings. With a period of 0.5 a
    /// round trip takes 0.8 s, so the beats at 1.0, 2.0 and so on are skipped and 0.5, 1.5, 2.5,
    /// 3.5 and 4.5 give 5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.3f, 1.3f, 3)]
    [InlineData(0.5f, 0.4f, 0.3f, 5)]
    public void TheGateClosesOnEachBeatThatFindsItOpen(float period, float moves, float nextBeatAt1_2, int closings)
    {
        using var t = new GameTestRuntime();
        var gate = Gate(first: 0.5f, period, moves);
        t.Host.RunSeconds(1.2);
        Assert.Equal(nextBeatAt1_2, gate.Node.GetComponent<ClosureRhythm>()!.SecondsUntilNextClose, 1);

        t.Host.RunSeconds(4.0);
        Assert.Equal(closings, gate.Trick.StartedClosing);
        Assert.Equal(closings, gate.Trick.Closes);
    }

    [Fact]
    public void ARhythmWithoutAGateToCloseSaysSo()
    {
        using var t = new GameTestRuntime();
        PhysicsScene.Build("Lonely", Vector3.zero, go => go.AddComponent<ClosureRhythm>());
        t.Host.RunSeconds(0.5);
        Assert.Contains(t.Messages, m => m.Contains("ClosureRhythm on 'Lonely'") && m.Contains("ClosureTrick"));
    }
}
