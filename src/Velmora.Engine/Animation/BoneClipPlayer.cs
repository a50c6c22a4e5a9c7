namespace Velmora.Engine.Animation;

using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>Plays a <see cref="BoneClip"/> in a loop on the bones below this object, each frame.</summary>
public sealed class BoneClipPlayer : Behaviour
{
    public BoneClip? clip;
    public float speed = 1f;

    [NonSerialized] private Transform?[] targets = [];
    [NonSerialized] private BoneClip? boundClip;

    /// <summary>Seconds into the current loop.</summary>
    public float time { get; set; }

    protected override void Update()
    {
        if (clip is null || clip.length <= 0f) return;
        if (!ReferenceEquals(clip, boundClip)) Bind(clip);
        time = (time + Time.deltaTime * speed) % clip.length;
        if (time < 0f) time += clip.length;
        Apply();
    }

    /// <summary>Sets every bone to the clip's pose at <see cref="time"/>.</summary>
    public void Apply()
    {
        if (clip is null) return;
        if (!ReferenceEquals(clip, boundClip)) Bind(clip);
        for (int i = 0; i < targets.Length; i++)
        {
            Transform? bone = targets[i];
            if (bone) bone!.localRotation = clip.tracks[i].Sample(time);
        }
    }

    private void Bind(BoneClip bound)
    {
        boundClip = bound;
        targets = new Transform?[bound.tracks.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = transform.Find(bound.tracks[i].bone);
            if (targets[i] is null) Log.Error($"BoneClipPlayer on '{name}': no bone '{bound.tracks[i].bone}' below it; that track is skipped");
        }
    }
}
