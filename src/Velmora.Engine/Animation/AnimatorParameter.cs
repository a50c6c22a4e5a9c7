namespace Velmora.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A flag that the transition it fires sets back.</summary>
    Trigger,
}

/// <summary>A named value that the game writes and transitions test; the number holds floats, ints and flags alike.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultValue;
}
