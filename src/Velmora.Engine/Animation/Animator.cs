/*
 * Plays data-written state machines on an object's child parts. The first call that needs runtime
 * state runs Build, which turns the public arrays into a parameter lookup, a value array, the
 * parts' rest pose and one LayerPlayback per layer. The game then writes parameters by name or
 * hash, and the layers read them back by index through the internal methods. Each Update advances
 * all layers, merges their outputs into one shared pose, applies it and finally moves the object
 * by the root motion.
 */
namespace Velmora.Engine.Animation;

using Velmora.Engine.Content;
using Velmora.Engine.Logging;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// The animation controller of an object: named parameters (float, int, bool, trigger), layers of states with
/// transitions, and the clips they play on the object's child parts, all written as data in the object's template.
/// Names are known by their hash (<see cref="StringToHash"/>); states by full path ("Base Layer.Idle") or short
/// name. Each frame every layer plays on by the frame time × <see cref="speed"/>, fires the clip events it passes
/// (a message by name to the object's components), takes at most one transition, and poses the parts; a higher
/// layer overrides the parts its state moves. With <see cref="applyRootMotion"/> the clips' root motion moves the
/// object itself.
/// </summary>
public sealed class Animator : Behaviour, ISceneValidated
{
    public float speed = 1f;
    public bool applyRootMotion;
    public AnimatorParameter[] parameters = [];
    public AnimationClip[] clips = [];
    public AnimatorLayer[] layers = [];

    /// <summary>
    /// Maps a name's hash to its index in both parameters and _values; null means Build has not run
    /// yet.
    /// </summary>
    [NonSerialized] private Dictionary<int, int>? _parameterByHash;
    [NonSerialized] private float[] _values = [];
    [NonSerialized] private LayerPlayback[] _layers = [];
    [NonSerialized] private AnimatedParts? _parts;
    [NonSerialized] private Pose? _pose;
    /// <summary>
    /// Hashes already warned about. Parameters and states share the set, so an unknown parameter
    /// and an unknown state of the same name give one warning between them.
    /// </summary>
    [NonSerialized] private readonly HashSet<int> _reportedNames = new();

    /// <summary>A stable hash of a name (the same in every process), by which parameters and states are found.</summary>
    public static int StringToHash(string name)
    {
        // This is 32-bit FNV-1a taken over UTF-16 chars, so names are case-sensitive. It relies on
        // uint multiplication wrapping, and hashes above int.MaxValue come out as negative ids.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return unchecked((int)h);
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => Read(StringToHash(name), name);
    public float GetFloat(int id) => Read(id, null);
    /// <summary>
    /// Integers are stored as floats, which are exact only up to 16777216 in size; 16777217 reads
    /// back as 16777216.
    /// </summary>
    public void SetInteger(string name, int value) => SetFloat(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetFloat(id, value, null);
    /// <summary>
    /// The cast drops the fraction, so a parameter set to 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Read(StringToHash(name), name);
    public int GetInteger(int id) => (int)Read(id, null);
    public void SetBool(string name, bool value) => SetFloat(StringToHash(name), value ? 1f : 0f, name);
    public void SetBool(int id, bool value) => SetFloat(id, value ? 1f : 0f, null);
    public bool GetBool(string name) => Read(StringToHash(name), name) != 0f;
    public bool GetBool(int id) => Read(id, null) != 0f;
    /// <summary>
    /// The flag stays at 1 across frames until ConsumeIfTrigger or ResetTrigger writes 0.
    /// </summary>
    public void SetTrigger(string name) => SetFloat(StringToHash(name), 1f, name);
    public void SetTrigger(int id) => SetFloat(id, 1f, null);
    public void ResetTrigger(string name) => SetFloat(StringToHash(name), 0f, name);
    public void ResetTrigger(int id) => SetFloat(id, 0f, null);

    /// <summary>Switches the layer to the state at once (full path or short name), from its start and without a fade.</summary>
    public void Play(string stateName, int layer = 0) => Play(StringToHash(stateName), layer, stateName);

    public void Play(int stateHash, int layer = 0) => Play(stateHash, layer, null);

    /// <summary>
    /// A layer index out of range gives an all-default info instead of throwing.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Build();
        return layer >= 0 && layer < _layers.Length ? _layers[layer].Info : default;
    }

    public int layerCount => layers.Length;

    /// <summary>
    /// Building here captures the rest pose before the first Update moves any part; an earlier call
    /// to a parameter or state method captures it then instead.
    /// </summary>
    protected override void Awake() => Build();

    protected override void Update()
    {
        Build();
        float dt = Time.deltaTime * speed;
        Vector3 root = Vector3.zero;
        // Root motion is summed over all layers; the masks below limit only the part poses.
        foreach (LayerPlayback layer in _layers) root += layer.Advance(dt);
        if (_layers.Length == 0) return;
        // Layer 0 is copied whole, without regard to its mask, which also overwrites what the last
        // frame left in the shared pose.
        _pose!.CopyFrom(_layers[0].Output);
        for (int l = 1; l < _layers.Length; l++)
        {
            // Masked parts are replaced, not blended, and later layers win: if layers 1 and 2 both
            // move part 3, it takes layer 2's offsets.
            bool[] mask = _layers[l].Mask;
            for (int i = 0; i < mask.Length; i++)
            {
                if (!mask[i]) continue;
                _pose.positions[i] = _layers[l].Output.positions[i];
                _pose.rotations[i] = _layers[l].Output.rotations[i];
            }
        }
        _parts!.Apply(_pose);
        // The sum is in the object's own frame, so it is converted to a world offset before being
        // added to the world position.
        if (applyRootMotion && root != Vector3.zero) transform.position += transform.TransformVector(root);
    }

    /// <summary>
    /// Returns the first problem found, or null if there is none. It reads only the public data and
    /// does not trigger Build.
    /// </summary>
    public string? Validate()
    {
        var clipNames = new HashSet<string>(clips.Select(c => c.name), StringComparer.Ordinal);
        var parameterNames = parameters.ToDictionary(p => p.name, p => p.type, StringComparer.Ordinal);
        // Written as a negated test so that a NaN length is rejected too.
        foreach (AnimationClip c in clips)
            if (!(c.length > 0f)) return $"clip \"{c.name}\" has length {c.length}; it must be above 0";
        foreach (AnimatorLayer layer in layers)
        {
            var stateNames = new HashSet<string>(layer.states.Select(s => s.name), StringComparer.Ordinal);
            // An empty default state is accepted without a lookup.
            if (layer.defaultState != "" && !stateNames.Contains(layer.defaultState))
                return $"layer \"{layer.name}\": no state \"{layer.defaultState}\" to start in";
            foreach (AnimatorState s in layer.states)
            {
                string where = $"state \"{layer.name}.{s.name}\"";
                if (s.motions.FirstOrDefault(m => !clipNames.Contains(m.clip)) is { } missing) return $"{where}: no clip \"{missing.clip}\"";
                // A single motion needs no blend parameter, so neither that nor its threshold is
                // checked.
                if (s.motions.Length > 1)
                {
                    if (!parameterNames.TryGetValue(s.blendParameter, out AnimatorParameterType t) || t != AnimatorParameterType.Float)
                        return $"{where}: blends its clips by \"{s.blendParameter}\", which is no float parameter";
                    // Thresholds must rise strictly: 0, 0.5, 0.5 fails at i = 2. No two neighbours
                    // can then be zero apart.
                    for (int i = 1; i < s.motions.Length; i++)
                        if (s.motions[i].threshold <= s.motions[i - 1].threshold) return $"{where}: blend thresholds must rise";
                }
                if (CheckTransitions(s.transitions, where, stateNames, parameterNames) is { } problem) return problem;
            }
            if (CheckTransitions(layer.anyState, $"layer \"{layer.name}\", any state", stateNames, parameterNames) is { } anyProblem) return anyProblem;
        }
        return null;
    }

    /// <summary>
    /// Serves both a state's own transitions and the layer's any-state list; targets are matched by
    /// short name within the one layer.
    /// </summary>
    private static string? CheckTransitions(AnimatorTransition[] transitions, string where, HashSet<string> states, Dictionary<string, AnimatorParameterType> parameters)
    {
        foreach (AnimatorTransition t in transitions)
        {
            if (!states.Contains(t.to)) return $"{where}: a transition leads to \"{t.to}\", which is no state of its layer";
            if (t.conditions.FirstOrDefault(c => !parameters.ContainsKey(c.parameter)) is { } c)
                return $"{where}: a transition tests \"{c.parameter}\", which is no parameter";
        }
        return null;
    }

    /// <summary>
    /// Returns -1 for an unknown name. ConsumeIfTrigger tolerates that value, but ValueAt indexes
    /// directly and needs a valid index.
    /// </summary>
    internal int IndexOfParameter(string name)
    {
        Build();
        return _parameterByHash!.TryGetValue(StringToHash(name), out int i) ? i : -1;
    }

    internal float ValueAt(int index) => _values[index];

    internal void ConsumeIfTrigger(int index)
    {
        if (index >= 0 && parameters[index].type == AnimatorParameterType.Trigger) _values[index] = 0f;
    }

    internal void SendMessageToObject(string function)
    {
        // The "event:" prefix gives a missing method its own hash, so an earlier warning about a
        // parameter or state of the same name does not silence this one.
        if (!gameObject.SendMessage(function) && _reportedNames.Add(StringToHash("event:" + function)))
            Log.Warning($"Animator on '{name}': no component has the event's method \"{function}\"");
    }

    private void SetFloat(int id, float value, string? name)
    {
        Build();
        if (_parameterByHash!.TryGetValue(id, out int i)) _values[i] = value;
        else ReportUnknown(id, name, "parameter");
    }

    private float Read(int id, string? name)
    {
        Build();
        if (_parameterByHash!.TryGetValue(id, out int i)) return _values[i];
        ReportUnknown(id, name, "parameter");
        return 0f;
    }

    private void Play(int stateHash, int layer, string? stateName)
    {
        Build();
        // The layer itself reports whether it knows the state; a bad layer index and an unknown
        // state end in the same warning.
        if (layer >= 0 && layer < _layers.Length && _layers[layer].Play(stateHash)) return;
        ReportUnknown(stateHash, stateName, $"state on layer {layer}");
    }

    private void ReportUnknown(int id, string? name, string what)
    {
        // Add returns false for an id already seen, so a call repeated each frame logs once.
        if (_reportedNames.Add(id)) Log.Warning($"Animator on '{this.name}': no {what} {(name is null ? $"with id {id}" : $"\"{name}\"")}");
    }

    private void Build()
    {
        // Runs once per animator, so entries added to the public arrays afterwards get no slot,
        // part or playback.
        if (_parameterByHash is not null) return;
        _parameterByHash = new Dictionary<int, int>();
        // With duplicate names the first wins, yet each entry keeps its slot in _values, so
        // indexes stay in step with parameters.
        for (int i = 0; i < parameters.Length; i++) _parameterByHash.TryAdd(StringToHash(parameters[i].name), i);
        _values = parameters.Select(p => p.defaultValue).ToArray();
        var clipByName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (AnimationClip c in clips) clipByName.TryAdd(c.name, c);
        // Reads the parts' current local transforms as their rest pose, so it must run before any
        // pose is applied; the pose is then sized to match.
        _parts = new AnimatedParts(transform, clips);
        _pose = new Pose(_parts.Count);
        // Comes last because each layer receives this animator: a call back into IndexOfParameter
        // finds the lookup filled and does not start a second Build.
        _layers = layers.Select(l => new LayerPlayback(this, _parts, l, clipByName)).ToArray();
    }
}
