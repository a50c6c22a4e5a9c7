namespace Velmora.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;

    public bool Holds(float value) => mode switch
    {
        AnimatorConditionMode.If => value != 0f,
        AnimatorConditionMode.IfNot => value == 0f,
        AnimatorConditionMode.Greater => value > threshold,
        AnimatorConditionMode.Less => value < threshold,
        AnimatorConditionMode.Equals => value == threshold,
        _ => value != threshold,
    };
}

/// <summary>
/// A move to the state named <see cref="to"/> (short name, same layer) once every condition holds and, with
/// <see cref="hasExitTime"/>, the current state has played to <see cref="exitTime"/> of its length (1: the clip's
/// end). The new pose fades in over <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string to = "";
    public AnimatorCondition[] conditions = [];
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration = 0.1f;
}
