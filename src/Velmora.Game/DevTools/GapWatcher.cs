namespace Velmora.Game.DevTools;

using Velmora.Engine.Objects;
using Velmora.Game.Course;
using Velmora.Game.Ragdoll;

/// <summary>
/// Tells the reference bot to stand and wait before a door or gate, as a player watching it would: while its leaves
/// are moving, or, for a gate that closes on a beat, while the gap will not stay open long enough to walk through.
/// A door that stays shut is not waited for. It watches each door from <see cref="WatchMetres"/> before the leaves' line until
/// <see cref="CommitMetres"/> before it; nearer than that the waiter is on his way through and never stops.
/// Doors are expected to face along the walk (their forward axis is the way through).
/// </summary>
public sealed class GapWatcher
{
    public const float WatchMetres = 1.6f;
    public const float CommitMetres = 0.7f;

    /// <summary>Distance past the leaves' line at which the waiter's body is clear of them.</summary>
    private const float ClearMetres = 0.6f;

    /// <summary>A slow pace of the bot, so that it starts through only when even that pace makes it.</summary>
    private const float SlowPaceMetresPerSecond = 0.3f;

    /// <summary>How soon after a gate has opened the bot still counts it as just opened.</summary>
    private const float JustOpenedSeconds = 0.5f;

    private ClosureTrick[] doors = [];
    private RagdollWalker? watched;

    public bool SaysWait(RagdollWalker walker)
    {
        if (walker != watched)
        {
            watched = walker;
            doors = Object.FindObjectsOfType<ClosureTrick>();
        }
        if (walker.Pelvis == null) return false;
        foreach (ClosureTrick door in doors)
        {
            if (door == null) continue;
            float before = -door.transform.InverseTransformPoint(walker.Pelvis.position).z;
            if (before < CommitMetres || before > WatchMetres) continue;
            if (!GapLastsToCross(door, before)) return true;
        }
        return false;
    }

    private static bool GapLastsToCross(ClosureTrick door, float metresBefore)
    {
        ClosureRhythm? beat = door.GetComponent<ClosureRhythm>();
        // A closed door that neither reopens by itself nor on a beat stays shut: waiting for it would be for ever.
        if (door.CurrentState == ClosureTrick.State.Closed && !door.openOnClosed && beat == null) return true;
        if (door.CurrentState != ClosureTrick.State.Standby) return false;
        if (beat == null) return true;
        // From far back even a whole gap may be too short at a slow pace: then go as soon as it opens.
        float wholeGap = beat.periodSeconds - door.closeDuration - door.openDuration;
        float needed = MathF.Min((metresBefore + ClearMetres) / SlowPaceMetresPerSecond, wholeGap - JustOpenedSeconds);
        return beat.SecondsUntilNextClose >= needed;
    }
}
