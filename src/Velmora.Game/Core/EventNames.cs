namespace Velmora.Game.Core;

/// <summary>The names of the events on the bus; each raiser and listener uses these. All are untyped but the escalator's.</summary>
public static class EventNames
{
    /// <summary>A carried item was dropped (its state became Dropped).</summary>
    public const string EVENT_ON_CARRIED_ITEM_DROPPED = "Event_OnCarriedItemDropped";

    /// <summary>On the scene-object bus, with the item's game object: a bird flew into a carried item, which is to drop.</summary>
    public const string EVENT_ON_BIRD_HIT_CARRIED_ITEM = "Event_OnBirdHitCarriedItem";

    /// <summary>A collider tagged "Player" entered the water (every entry).</summary>
    public const string EVENT_ON_PLAYER_SINK_IN_WATER = "Event_OnPlayerSinkInWater";

    /// <summary>A collider tagged "Player" entered a ladder's drop volume (every entry).</summary>
    public const string EVENT_ON_PLAYER_DROP_FROM_LADDER = "Event_OnPlayerDropFromLadder";

    /// <summary>On the object bus (payload type object), with the escalator exit's transform: the player rode into the exit with a pinned foot.</summary>
    public const string EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR = "Event_OnPlayerStumbledOnEscalator";

    /// <summary>The joint pinning a foot broke.</summary>
    public const string EVENT_ON_FOOT_FIXER_BREAK = "Event_OnFootFixerBreak";

    /// <summary>The player first touched an out-of-walkway detector.</summary>
    public const string EVENT_ON_PLAYER_GOT_OUT_OF_WALKWAY = "Event_OnPlayerGotOutOfWalkway";

    /// <summary>On the scene-object bus, with the walker: it is starting, and a stage may write its settings into it.</summary>
    public const string EVENT_ON_WALKER_STARTING = "Event_OnWalkerStarting";

    /// <summary>The walker's state became Failed.</summary>
    public const string EVENT_ON_PLAYER_FAILED = "Event_OnPlayerFailed";

    /// <summary>The walker's state became FinishAnimation.</summary>
    public const string EVENT_ON_PLAYER_START_FINISH_ANIMATION = "Event_OnPlayerStartFinishAnimation";

    /// <summary>The player reached the finish point (once per stage).</summary>
    public const string EVENT_NAME_ON_FINISHED = "EventName_OnFinished";

    /// <summary>Listened to by the stage scene manager; nothing raises it.</summary>
    public const string EVENT_NAME_ON_BONUS_STAGE_STARTED = "EventName_OnBonusStageStarted";

    /// <summary>Listened to by the stage scene manager; nothing raises it.</summary>
    public const string EVENT_NAME_ON_STAGE_BONUS_ENDED = "EventName_OnStageBonusEnded";
}
