namespace Velmora.Game.Tests.DevTools;

using Velmora.Engine.Objects;
using Velmora.Game.Course;
using Velmora.Game.DevTools;
using Velmora.Game.Tests.Support;

public class WalkerBotTests
{
    /// <summary>
    /// Off an escalator's top the bot takes its next step after <see cref="WalkerBot.steppedOffWaitSeconds"/>, not
    /// after its usual wait.
    /// </summary>
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    public void AfterTheEscalatorsTopTheNextStepComesAfterTheSteppedOffWait(float steppedOffWait)
    {
        using var run = new CourseRun();
        run.Start("STG0006");
        WalkerBot bot = run.AttachBot(0);
        bot.steppedOffWaitSeconds = steppedOffWait;
        run.Host.RunFrame();
        EscalatorExit exit = Object.FindObjectOfType<EscalatorExit>()!;
        Assert.True(run.RunUntil(() => exit == null || exit.IsDone, 40), "the waiter reaches the escalator's top");
        double done = run.Host.SimulatedSeconds;
        int presses = bot.Presses;

        Assert.True(run.RunUntil(() => bot.Presses > presses, 3), "the bot steps on after the top");
        double gap = run.Host.SimulatedSeconds - done;
        Assert.InRange(gap, steppedOffWait - bot.noiseSeconds - 0.02, steppedOffWait + bot.noiseSeconds + 0.05);
    }
}
