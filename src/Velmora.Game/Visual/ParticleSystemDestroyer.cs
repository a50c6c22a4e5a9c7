namespace Velmora.Game.Visual;

using System.Collections;
using Velmora.Engine.Effects;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Random = Velmora.Engine.Runtime.Random;

/// <summary>
/// Removes a spawned particle effect by itself: after a random emission time (or the longest particle lifetime, or
/// when told to stop) it switches off the emission of every particle system in the effect and destroys the effect
/// once the particles already in the air have died out.
/// </summary>
public sealed class ParticleSystemDestroyer : Behaviour
{
    private const float CheckInterval = 0.1f;

    public float minDuration = 8f;
    public float maxDuration = 10f;

    [NonSerialized] private float _maxLifetime;
    [NonSerialized] private bool _earlyStop;
    [NonSerialized] private bool _isScheduleStarted;
    [NonSerialized] private readonly WaitForSeconds _waitForSeconds = new(CheckInterval);

    /// <summary>Set before the schedule starts: emit for the longest particle lifetime instead of a random time.</summary>
    public bool IsDestoryOnMaxLifetime { get; set; }

    /// <summary>The longest start lifetime of any particle system in the effect.</summary>
    public float MaxLifetime => _maxLifetime;

    protected override void Awake()
    {
        _maxLifetime = 0f;
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>(true))
            _maxLifetime = MathF.Max(_maxLifetime, MathF.Max(ps.startLifetimeMin, ps.startLifetimeMax));
    }

    protected override void Start() => StartSchedule();

    public void StartSchedule()
    {
        if (minDuration < 0f || maxDuration < 0f) return;
        StartCoroutine(Schedule());
        _isScheduleStarted = true;
    }

    /// <summary>Ends the effect now, or within a check of the running schedule.</summary>
    public void Stop()
    {
        if (!_isScheduleStarted) DoDestroy();
        else _earlyStop = true;
    }

    private IEnumerator Schedule()
    {
        float stopTime = Time.time + (IsDestoryOnMaxLifetime ? _maxLifetime : Random.Range(minDuration, maxDuration));
        while (Time.time < stopTime && !_earlyStop) yield return _waitForSeconds;
        DoDestroy();
    }

    private void DoDestroy()
    {
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>(true)) ps.emissionEnabled = false;
        Destroy(gameObject, _maxLifetime);
    }
}
