namespace Velmora.Engine.Tweening;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backward to the start, then forward again, and so on.</summary>
    Yoyo,
}

/// <summary>When the runtime advances a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Once a frame, after Update, by the frame's scaled time.</summary>
    Frame,

    /// <summary>Once a physics step, after FixedUpdate and before the step, by the fixed step.</summary>
    PhysicsStep,
}
