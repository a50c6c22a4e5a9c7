namespace Velmora.Engine.Effects;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;

/// <summary>
/// A simple CPU particle emitter: bursts and a steady rate, particles with a lifetime, speed, size and colour that
/// fade over their life. Simulated every frame in game time; drawn by the <see cref="ParticleSystemRenderer"/> it adds to its object.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // Emission
    public bool playOnAwake = true;
    public float duration = 1f;
    public bool loop;
    public bool emissionEnabled = true;
    public float emissionRate;
    public int burstCount = 20;
    public int maxParticles = 200;

    // Each particle at birth
    public float startLifetimeMin = 0.6f;
    public float startLifetimeMax = 1.2f;
    public float startSpeedMin = 1f;
    public float startSpeedMax = 3f;
    public float startSizeMin = 0.05f;
    public float startSizeMax = 0.12f;
    public Color startColor = Color.white;

    // Over its life
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float endSizeScale = 0.3f;
    public float gravityModifier = 0.5f;
    public float drag = 0.5f;

    // Where particles start and which way they fly: a cone around the object's up axis
    public float shapeRadius = 0.05f;
    public float coneAngle = 35f;

    [NonSerialized] private Particle[] particles = [];
    [NonSerialized] private int count;
    [NonSerialized] private float playTime;
    [NonSerialized] private float emitDebt;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool burstDone;

    public bool isPlaying => playing || count > 0;
    public bool isEmitting => playing && emissionEnabled;
    public bool isStopped => !isPlaying;
    public int particleCount => count;

    internal ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void Awake()
    {
        particles = new Particle[Math.Max(1, maxParticles)];
        if (GetComponent<ParticleSystemRenderer>() == null) gameObject.AddComponent<ParticleSystemRenderer>();
        if (playOnAwake) Play(false);
    }

    /// <summary>Starts emitting from the beginning of the duration, with this object's child systems unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        burstDone = false;
        if (withChildren) ForChildren(ps => ps.Play(false));
    }

    /// <summary>Stops emitting; particles already alive live on unless asked to clear them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        playing = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
        if (withChildren) ForChildren(ps => ps.Stop(false, behavior));
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, whether or not the system is playing.</summary>
    public void Emit(int amount)
    {
        for (int i = 0; i < amount; i++) Spawn();
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>())
            if (ps != this) action(ps);
    }

    protected override void Update() => Simulate(Time.deltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!playing) return;
        if (emissionEnabled)
        {
            if (!burstDone) { Emit(burstCount); burstDone = true; }
            emitDebt += emissionRate * dt;
            int whole = (int)emitDebt;
            emitDebt -= whole;
            Emit(whole);
        }
        playTime += dt;
        if (playTime < duration) return;
        if (loop) { playTime -= duration; burstDone = false; }
        else playing = false;
    }

    private void Age(float dt)
    {
        Vector3 gravity = EngineRuntime.Current.Project.Physics.Gravity * gravityModifier;
        float damping = 1f / (1f + drag * dt);
        for (int i = count - 1; i >= 0; i--)
        {
            ref Particle p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * damping;
            p.position += p.velocity * dt;
        }
    }

    private void Spawn()
    {
        if (count >= particles.Length) return;
        Vector3 up = transform.up;
        Quaternion spread = Quaternion.AngleAxis(Random.Range(0f, coneAngle), Vector3.Cross(up, Random.onUnitSphere).normalized);
        Vector3 direction = spread * up;
        particles[count++] = new Particle
        {
            position = transform.position + Random.insideUnitSphere * shapeRadius,
            velocity = direction * Random.Range(startSpeedMin, startSpeedMax),
            lifetime = Math.Max(0.01f, Random.Range(startLifetimeMin, startLifetimeMax)),
            size = Random.Range(startSizeMin, startSizeMax),
        };
    }

    /// <summary>Colour and size of a particle now, for drawing.</summary>
    internal (Color color, float size) Appearance(in Particle p)
    {
        float t = p.age / p.lifetime;
        return (Color.Lerp(startColor, endColor, t), p.size * Mathf.Lerp(1f, endSizeScale, t));
    }

    internal struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }
}

public enum ParticleSystemStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}
