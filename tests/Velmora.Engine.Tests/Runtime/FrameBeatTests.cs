namespace Velmora.Engine.Tests.Runtime;

using Velmora.Engine.Runtime;

public sealed class FrameBeatTests
{
    private const long Period = 100;

    /// <summary>Each frame given as (start, end of its work); returns the time each was told to wait until.</summary>
    private static long[] Deadlines(params (long Start, long Done)[] frames)
    {
        var beat = new FrameBeat();
        return frames.Select(f => beat.Next(f.Start, f.Done, Period)).ToArray();
    }

    [Fact]
    public void Frames_that_finish_in_time_end_one_period_apart()
    {
        Assert.Equal([100L, 200L, 300L], Deadlines((0, 40), (100, 170), (200, 260)));
    }

    [Fact]
    public void A_frame_that_ran_long_is_followed_by_a_shorter_one_on_the_same_beat()
    {
        // The second frame's work ends at 230, past its beat at 200; the third still ends at 300.
        Assert.Equal([100L, 200L, 300L], Deadlines((0, 40), (100, 230), (230, 260)));
    }

    [Fact]
    public void A_frame_more_than_a_period_late_starts_the_beat_afresh()
    {
        Assert.Equal([100L, 200L, 450L, 550L], Deadlines((0, 40), (100, 350), (350, 380), (450, 500)));
    }

    [Fact]
    public void After_a_reset_the_beat_follows_the_next_frame()
    {
        var beat = new FrameBeat();
        beat.Next(0, 40, Period);
        beat.Reset();

        Assert.Equal(1_100L, beat.Next(1_000, 1_020, Period));
    }
}
