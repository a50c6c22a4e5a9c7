/*
 * Runs particle systems in a test runtime and checks their counts, states and heights after set
 * stretches of simulated time. Each test builds its system through Make, then advances the
 * runtime, since particles are born, move and die only as it runs.
 */
namespace Velmora.Engine.Tests.Effects;

using Velmora.Engine.Effects;
using Velmora.Engine.Objects;
using Velmora.Engine.Tests.Support;

public class ParticleSystemTests
{
    /// <summary>
    /// The object stays inactive while configure runs, so the system is first activated with the
    /// test's settings and not its defaults.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> configure)
    {
        var go = new GameObject("effect");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        configure(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void ABurstLivesForItsLifetimeAndThenTheSystemStops()
    {
        using var t = new TestRuntime();
        ParticleSystem ps = Make(p => { p.burstCount = 12; p.startLifetimeMin = 0.5f; p.startLifetimeMax = 0.5f; p.duration = 0.2f; });
        t.Frames(1);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 0.6 s outlasts both the 0.5 s lifetime and the 0.2 s duration.
        t.Host.RunSeconds(0.6);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void StoppingEmissionKeepsTheParticlesInTheAirUntilTheyDie()
    {
        using var t = new TestRuntime();
        ParticleSystem ps = Make(p => { p.burstCount = 0; p.emissionRate = 60f; p.loop = true; p.startLifetimeMin = 1f; p.startLifetimeMax = 1f; });
        t.Host.RunSeconds(0.5);
        int alive = ps.particleCount;
        // 60 per second for 0.5 s is about 30, and none has reached its 1 s lifetime; the range
        // leaves room for frame steps.
        Assert.InRange(alive, 25, 32);

        ps.Stop();
        Assert.False(ps.isEmitting);
        t.Host.RunSeconds(0.2);
        // The upper bound shows that nothing was emitted after Stop.
        Assert.InRange(ps.particleCount, 1, alive);
        t.Host.RunSeconds(1.0);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesRiseAlongTheObjectsUpAxisAndFallUnderGravity()
    {
        using var t = new TestRuntime();
        ParticleSystem ps = Make(p => { p.burstCount = 30; p.coneAngle = 0f; p.startSpeedMin = 4f; p.startSpeedMax = 4f; p.startLifetimeMin = 2f; p.startLifetimeMax = 2f; p.gravityModifier = 1f; p.drag = 0f; });
        t.Frames(6);
        // The 2 s lifetime keeps the burst alive through both height readings.
        float early = ps.Particles[0].position.y;
        Assert.True(early > 0.2f);
        t.Host.RunSeconds(1.0);
        Assert.True(ps.Particles[0].position.y < early);
    }
}
