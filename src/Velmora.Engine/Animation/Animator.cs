namespace Velmora.Engine.Animation;

using Velmora.Engine.Objects;

/// <summary>
/// The animation controller of a character: an enabled flag, a playback speed, root motion, and named
/// parameters and triggers that game code sets and reads. It drives no clips yet.
/// </summary>
public sealed class Animator : Behaviour
{
    public float speed = 1f;
    public bool applyRootMotion;

    [NonSerialized] private readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);
    [NonSerialized] private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    [NonSerialized] private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => numbers[name] = value;
    public float GetFloat(string name) => numbers.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => numbers[name] = value;
    public int GetInteger(string name) => (int)numbers.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => flags[name] = value;
    public bool GetBool(string name) => flags.GetValueOrDefault(name);
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>True while the trigger is set; a state machine consumes it with <see cref="ResetTrigger"/>.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);
}
