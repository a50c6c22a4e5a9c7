namespace Velmora.Game.DevTools;

using System.Globalization;

/// <summary>
/// How the reference bot taps: hold for <see cref="Hold"/> seconds, then wait <see cref="Wait"/> seconds before the
/// next press; closed loop (the next press waits for the standing foot to be down) unless <see cref="Open"/>.
/// Written <c>HOLD:WAIT</c> or <c>HOLD:WAIT:open</c>.
/// </summary>
public sealed record BotRhythm(float Hold, float Wait, bool Open = false)
{
    private const string OpenWord = "open";
    private const float MaxSeconds = 10f;

    /// <summary>The rhythm the text describes, or null with the reason it does not.</summary>
    public static BotRhythm? Parse(string text, out string? problem)
    {
        string[] parts = text.Split(':');
        problem = null;
        if (parts.Length is < 2 or > 3 || (parts.Length == 3 && parts[2] != OpenWord))
            problem = $"'{text}' is not HOLD:WAIT or HOLD:WAIT:open.";
        else if (!TrySeconds(parts[0], out float hold) || !TrySeconds(parts[1], out float wait))
            problem = $"'{text}': HOLD and WAIT must be seconds above 0 and at most {MaxSeconds:F0}.";
        else
            return new BotRhythm(hold, wait, parts.Length == 3);
        return null;
    }

    public void ApplyTo(WalkerBot bot)
    {
        bot.holdSeconds = Hold;
        bot.waitSeconds = Wait;
        bot.waitForStandingFoot = !Open;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Hold:0.0##}:{Wait:0.0##}{(Open ? ":" + OpenWord : "")}");

    private static bool TrySeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0f && seconds <= MaxSeconds;
}
