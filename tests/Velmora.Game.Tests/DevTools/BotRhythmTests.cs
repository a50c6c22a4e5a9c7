/*
 * Checks that BotRhythm.Parse reads a hold and a wait time with an optional open suffix, and
 * refuses other text with a null result and a problem that quotes it.
 */
namespace Velmora.Game.Tests.DevTools;

using Velmora.Game.DevTools;

public class BotRhythmTests
{
    [Theory]
    [InlineData("0.3:0.5", 0.3f, 0.5f, false)]
    [InlineData("0.08:0.1:open", 0.08f, 0.1f, true)]
    [InlineData("1:2", 1f, 2f, false)]
    public void HoldWaitAndTheOpenLoopAreRead(string text, float hold, float wait, bool open)
    {
        BotRhythm? rhythm = BotRhythm.Parse(text, out string? problem);

        Assert.Null(problem);
        Assert.Equal(new BotRhythm(hold, wait, open), rhythm);
        // Writing a rhythm out and reading it back must give an equal one, so ToString and Parse
        // have to change together.
        Assert.Equal(rhythm, BotRhythm.Parse(rhythm!.ToString(), out _));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0.3")]
    [InlineData("0.3:0.5:closed")]
    [InlineData("0.3:0.5:open:open")]
    [InlineData("0:0.5")]
    [InlineData("0.3:-1")]
    [InlineData("NaN:0.5")]
    [InlineData("0.3:Infinity")]
    [InlineData("0,3:0,5")]
    [InlineData("0.3:11")]
    public void AnythingElseIsRefusedWithTheTextItWasGiven(string text)
    {
        // The cases cover missing or extra fields, an unknown suffix, a zero hold, a negative,
        // non-finite or too long time, and decimal commas.
        Assert.Null(BotRhythm.Parse(text, out string? problem));
        Assert.Contains($"'{text}'", problem);
    }
}
