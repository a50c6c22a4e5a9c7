namespace Velmora.Engine.Animation;

/// <summary>A clip of a state, placed at a value of the state's blend parameter.</summary>
public sealed class AnimatorMotion
{
    public string clip = "";
    public float threshold;
}

/// <summary>
/// A state of a layer: one clip, or a blend of clips along a float parameter (between the two motions whose
/// thresholds enclose its value; thresholds rise from motion to motion). The first motion gives the state its
/// length and its events.
/// </summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimatorMotion[] motions = [];
    public string blendParameter = "";
    public float speed = 1f;
    public AnimatorTransition[] transitions = [];
}

/// <summary>A state machine; its states are known by full path, the layer's name and the state's ("Base Layer.Idle").</summary>
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public string defaultState = "";
    public AnimatorState[] states = [];
    /// <summary>Transitions tested from every state before the current state's own.</summary>
    public AnimatorTransition[] anyState = [];
}

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length)
{
    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == fullPathHash || h == shortNameHash);
}
