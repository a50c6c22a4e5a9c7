namespace Velmora.Engine.Runtime;

/// <summary>
/// When each frame of a capped frame rate should end: on an even beat, one period after the last beat, so that a frame
/// that ran a little long is followed by a shorter wait and frames keep their rate. A frame that ended more than a
/// period after its beat starts the beat afresh, one period after that frame began, rather than rushing to catch up.
/// Times are in any one clock's ticks.
/// </summary>
public sealed class FrameBeat
{
    private long? beat;

    public long Next(long frameStart, long now, long period)
    {
        long next = beat is { } last && now - last <= period ? last + period : frameStart + period;
        beat = next;
        return next;
    }

    /// <summary>Forgets the beat, after a stretch without a cap.</summary>
    public void Reset() => beat = null;
}
