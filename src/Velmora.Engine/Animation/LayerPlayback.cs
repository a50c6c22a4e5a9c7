/*
 * Runs one animator layer from frame to frame, working out which state plays, how far it has got
 * and what pose results. The constructor replaces names with indices and hashes, so a frame needs
 * no lookup by state or parameter name. Each call of Advance moves the clock, measures root
 * motion, fires events, tries transitions and then samples into Output, in that order. Both Play
 * and a taken transition go through Enter, which resets the clock, starts the fade and raises
 * Entries. Comparing Entries before and after an event shows whether its receiver moved the layer
 * on.
 */
namespace Velmora.Engine.Animation;

using Velmora.Engine.Mathematics;

/// <summary>
/// One layer of an animator at run time: its current state and how long it has played it, the transitions it takes,
/// the events its clip passes, the root motion it makes and the pose it shows (fading from the previous state's).
/// </summary>
internal sealed class LayerPlayback
{
    /// <summary>
    /// Clips and Thresholds run in parallel, one entry per usable motion. Clips[0] sets the state's
    /// length, looping and events, even while another clip is blended in.
    /// </summary>
    private sealed record ResolvedState(AnimatorState Definition, int FullPathHash, int ShortNameHash, AnimationClip[] Clips, float[] Thresholds, int BlendParameter, bool[] Mask)
    {
        public ResolvedTransition[] Transitions { get; init; } = [];
    }

    /// <summary>A transition with its target state and the parameters of its conditions found once (-1: none).</summary>
    private sealed record ResolvedTransition(AnimatorTransition Definition, int Target, int[] Parameters);

    private readonly Animator animator;
    private readonly AnimatedParts parts;
    private readonly AnimatorLayer layer;
    private readonly ResolvedState[] states;
    private readonly ResolvedTransition[] anyState;
    private readonly Dictionary<int, int> stateByHash = new();
    private readonly Pose statePose, fadeFrom, scratch;
    private int current;
    /// <summary>
    /// Time in the current state, scaled by its speed and not wrapped at the end of a loop; exit
    /// times and the loop test in FireEvents need the full count.
    /// </summary>
    private float seconds;
    private float fadeDuration, fadeElapsed;

    public LayerPlayback(Animator animator, AnimatedParts parts, AnimatorLayer layer, Dictionary<string, AnimationClip> clips)
    {
        this.animator = animator;
        this.parts = parts;
        this.layer = layer;
        // ResolveTransition searches layer.states because this field is still unassigned while it
        // runs; both arrays have the same order, so the indices agree.
        states = layer.states.Select(s => Resolve(s, clips) with { Transitions = s.transitions.Select(ResolveTransition).ToArray() }).ToArray();
        anyState = layer.anyState.Select(ResolveTransition).ToArray();
        for (int i = 0; i < states.Length; i++)
        {
            // TryAdd lets the first entry keep a hash, so of two states with the same name the
            // earlier one is found.
            stateByHash.TryAdd(states[i].FullPathHash, i);
            stateByHash.TryAdd(states[i].ShortNameHash, i);
        }
        Output = new Pose(parts.Count);
        statePose = new Pose(parts.Count);
        fadeFrom = new Pose(parts.Count);
        scratch = new Pose(parts.Count);
        int start = Array.FindIndex(layer.states, s => s.name == layer.defaultState);
        // An unknown default state gives -1 and falls back to the first state. Without states the
        // index stays 0 and the length checks keep it from being used.
        current = Math.Max(start, 0);
    }

    /// <summary>The pose of this layer after the last <see cref="Advance"/>.</summary>
    public Pose Output { get; }

    /// <summary>Which parts the current state moves (a higher layer overrides only these); none for a layer without states.</summary>
    public bool[] Mask => states.Length > 0 ? states[current].Mask : [];

    /// <summary>Changes every time the layer enters a state, so a caller can tell that an event moved it on.</summary>
    public int Entries { get; private set; }

    /// <summary>
    /// The normalized time counts loops too: 2.5 s into a looping 1 s clip gives 2.5. Without a
    /// clip, or with one of zero length, it stays 0.
    /// </summary>
    public AnimatorStateInfo Info
    {
        get
        {
            if (states.Length == 0) return default;
            ResolvedState s = states[current];
            float length = s.Clips.Length > 0 ? s.Clips[0].length : 0f;
            return new AnimatorStateInfo(s.FullPathHash, s.ShortNameHash, length > 0f ? seconds / length : 0f, length);
        }
    }

    public bool Play(int stateHash)
    {
        if (!stateByHash.TryGetValue(stateHash, out int index)) return false;
        Enter(index, 0f);
        return true;
    }

    /// <summary>Plays on for <paramref name="dt"/> seconds; returns the root displacement (object frame) it made.</summary>
    public Vector3 Advance(float dt)
    {
        if (states.Length == 0) return Vector3.zero;
        ResolvedState s = states[current];
        float before = seconds;
        seconds += dt * s.Definition.speed;
        fadeElapsed += dt;
        // Measured before events and transitions, because either can enter another state and reset
        // the clock.
        Vector3 root = RootMotion(s, before, seconds);
        int entries = Entries;
        FireEvents(s, before, seconds);
        // If an event already changed the state, transitions wait for the next frame, so the new
        // state is not left before it was sampled.
        if (entries == Entries) TakeTransition();
        Sample();
        return root;
    }

    private void TakeTransition()
    {
        // Transitions from any state go first. They skip the current state, or a condition that
        // stays true would restart it every frame; a state's own transitions may lead back to
        // itself.
        foreach (ResolvedTransition t in anyState)
            if (t.Target != current && TryTake(t)) return;
        foreach (ResolvedTransition t in states[current].Transitions)
            if (TryTake(t)) return;
    }

    private bool TryTake(ResolvedTransition t)
    {
        if (t.Target < 0 || (t.Definition.hasExitTime && Info.normalizedTime < t.Definition.exitTime)) return false;
        AnimatorCondition[] conditions = t.Definition.conditions;
        // A condition on an unknown parameter is tested against 0.
        for (int i = 0; i < conditions.Length; i++)
            if (!conditions[i].Holds(t.Parameters[i] >= 0 ? animator.ValueAt(t.Parameters[i]) : 0f)) return false;
        // Triggers are consumed once all conditions hold, so a refused transition leaves them for
        // the next one.
        foreach (int p in t.Parameters) animator.ConsumeIfTrigger(p);
        Enter(t.Target, t.Definition.duration);
        return true;
    }

    private void Enter(int index, float fade)
    {
        // Output still holds what was last shown, even a half-finished fade, so interrupting one
        // fade with another causes no jump.
        fadeFrom.CopyFrom(Output);
        fadeDuration = fade;
        fadeElapsed = 0f;
        current = index;
        seconds = 0f;
        Entries++;
    }

    private void FireEvents(ResolvedState s, float before, float after)
    {
        if (s.Clips.Length == 0 || s.Clips[0].events.Length == 0) return;
        AnimationClip clip = s.Clips[0];
        float from = clip.LocalTime(before), to = clip.LocalTime(after);
        bool wrapped = clip.loop && Mathf.Floor(after / clip.length) > Mathf.Floor(before / clip.length);
        int entries = Entries;
        foreach (AnimationEvent e in clip.events)
        {
            // The range excludes its start and includes its end, so an event on a frame boundary
            // does not fire twice; an event at 0 also fires on the state's first step. A looping 1
            // s clip going from 0.9 to 1.1 wraps, with from 0.9 and to 0.1, and fires events at
            // 0.95 and 0.05.
            bool passed = wrapped ? e.time > from || e.time <= to : (e.time > from || (before == 0f && e.time == 0f)) && e.time <= to;
            if (!passed) continue;
            animator.SendMessageToObject(e.function);
            // The receiver entered another state, so the old clip's remaining events are dropped.
            if (entries != Entries) return;
        }
    }

    private Vector3 RootMotion(ResolvedState s, float before, float after)
    {
        Vector3 sum = Vector3.zero;
        if (s.Clips.Length == 0) return sum;
        float length = s.Clips[0].length;
        // The share of the clip covered by this step. Without looping it stops at the end: with
        // length 2, going from 1.5 to 2.5 gives (2 - 1.5) / 2 = 0.25, and later steps give 0.
        float progress = s.Clips[0].loop ? (after - before) / length : (Mathf.Min(after, length) - Mathf.Min(before, length)) / length;
        Weights(s, out int a, out int b, out float w);
        sum += s.Clips[a].rootMotion * (progress * (1f - w));
        if (b != a) sum += s.Clips[b].rootMotion * (progress * w);
        return sum;
    }

    private void Sample()
    {
        statePose.Clear();
        if (states.Length > 0)
        {
            ResolvedState s = states[current];
            if (s.Clips.Length > 0)
            {
                // Blended clips share the first clip's normalized time to stay in step: 0.5 s into
                // a 1 s clip, a 0.8 s partner is sampled at 0.4 s.
                float normalized = s.Clips[0].length > 0f ? seconds / s.Clips[0].length : 0f;
                Weights(s, out int a, out int b, out float w);
                SampleClip(s.Clips[a], normalized, statePose);
                if (b != a && w > 0f)
                {
                    scratch.Clear();
                    SampleClip(s.Clips[b], normalized, scratch);
                    statePose.BlendTowards(scratch, w);
                }
            }
        }
        Output.CopyFrom(statePose);
        // The old pose is frozen while the new state plays on. 0.05 s into a 0.2 s fade, Output
        // lies a quarter of the way; right after Enter the share is 0 and the old pose still
        // shows.
        if (fadeElapsed < fadeDuration)
        {
            Output.CopyFrom(fadeFrom);
            Output.BlendTowards(statePose, fadeElapsed / fadeDuration);
        }
    }

    private void SampleClip(AnimationClip clip, float normalized, Pose into)
    {
        float time = clip.LocalTime(normalized * clip.length);
        foreach (PartCurve curve in clip.parts)
        {
            int i = parts.IndexOf(curve.path);
            into.positions[i] = AnimationClip.SamplePosition(curve.positions, time);
            into.rotations[i] = AnimationClip.SampleRotation(curve.rotations, time);
        }
    }

    /// <summary>The two motions around the blend parameter's value and how far towards the second it lies.</summary>
    private void Weights(ResolvedState s, out int a, out int b, out float w)
    {
        a = b = 0;
        w = 0f;
        // With fewer than two clips or no blend parameter, the first clip plays alone.
        if (s.Clips.Length < 2 || s.BlendParameter < 0) return;
        float v = animator.ValueAt(s.BlendParameter);
        float[] th = s.Thresholds;
        if (v <= th[0]) return;
        a = b = th.Length - 1;
        if (v >= th[^1]) return;
        // Thresholds must ascend. With 0, 2 and 6, a value of 3 gives a = 1, b = 2 and w = 0.25.
        // The value is above th[i] here, so the span is not zero.
        for (int i = 0; i + 1 < th.Length; i++)
        {
            if (v > th[i + 1]) continue;
            a = i;
            b = i + 1;
            w = Mathf.InverseLerp(th[i], th[i + 1], v);
            return;
        }
    }

    /// <summary>
    /// A target name that is not found becomes -1, which TryTake refuses.
    /// </summary>
    private ResolvedTransition ResolveTransition(AnimatorTransition t) => new(t,
        Array.FindIndex(layer.states, s => s.name == t.to),
        t.conditions.Select(c => animator.IndexOfParameter(c.parameter)).ToArray());

    private ResolvedState Resolve(AnimatorState s, Dictionary<string, AnimationClip> clips)
    {
        // Motions without a known clip are dropped before both arrays are built, which keeps clips
        // and thresholds paired.
        AnimatorMotion[] motions = s.motions.Where(m => clips.ContainsKey(m.clip)).ToArray();
        var mask = new bool[parts.Count];
        // The mask joins the parts of all the state's clips, so it does not change with the blend
        // value.
        foreach (AnimatorMotion m in motions)
            foreach (PartCurve c in clips[m.clip].parts) mask[parts.IndexOf(c.path)] = true;
        return new ResolvedState(s,
            Animator.StringToHash($"{layer.name}.{s.name}"),
            Animator.StringToHash(s.name),
            motions.Select(m => clips[m.clip]).ToArray(),
            motions.Select(m => m.threshold).ToArray(),
            animator.IndexOfParameter(s.blendParameter),
            mask);
    }
}
