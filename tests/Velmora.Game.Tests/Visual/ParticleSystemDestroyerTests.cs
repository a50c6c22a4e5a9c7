/*
 * Checks when a particle effect stops emitting and when its whole object disappears. Effect builds
 * a root with a child emitter and the destroyer, TimeWhen steps frames until a condition holds,
 * and the tests compare the two resulting times. The order of those waits matters: Emitting reads
 * the live component, so the stop is measured before the wait for the object's removal. The upper
 * limits leave room for a check interval of 0.1 s and for whole frames.
 */
namespace Velmora.Game.Tests.Visual;

using Velmora.Engine.Effects;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;

public sealed class ParticleSystemDestroyerTests
{
    /// <summary>An effect of a looping emitter whose particles live up to <paramref name="lifetime"/> seconds, and a child emitter.</summary>
    private static ParticleSystemDestroyer Effect(float lifetime, Action<ParticleSystemDestroyer>? setup = null)
    {
        GameObject root = PhysicsScene.Build("Effect", Vector3.zero, go =>
        {
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            (ps.loop, ps.startLifetimeMin, ps.startLifetimeMax) = (true, 0.5f, lifetime);
            var child = new GameObject("Sparks");
            child.transform.SetParent(go.transform, false);
            // The child lives half as long as the root, so a maximum taken from the wrong emitter
            // would be seen: 1 instead of 2 for a lifetime of 2.
            child.AddComponent<ParticleSystem>().startLifetimeMax = lifetime / 2f;
            ParticleSystemDestroyer destroyer = go.AddComponent<ParticleSystemDestroyer>();
            // Runs inside the build callback, after the component is added, so a test can change
            // the settings away from their defaults.
            setup?.Invoke(destroyer);
        });
        return root.GetComponent<ParticleSystemDestroyer>()!;
    }

    /// <summary>
    /// The search includes the root itself, so this turns false once neither the root nor its child
    /// emits.
    /// </summary>
    private static bool Emitting(ParticleSystemDestroyer d) => d.GetComponentsInChildren<ParticleSystem>().Any(p => p.emissionEnabled);

    /// <summary>Runs frames until the condition holds; the game time then, or infinity if it never came within the limit.</summary>
    private static float TimeWhen(GameTestRuntime t, Func<bool> condition, float limit = 20f)
    {
        // The limit is an absolute game time, not a span from the call. The condition is tested
        // after each frame, so the result can be up to one frame late.
        while (Time.time < limit)
        {
            t.Frames(1);
            if (condition()) return Time.time;
        }
        return float.PositiveInfinity;
    }

    [Fact]
    public void With_defaults_emission_stops_within_eight_to_ten_seconds_and_the_effect_goes_its_lifetime_later()
    {
        using var t = new GameTestRuntime();
        ParticleSystemDestroyer effect = Effect(2f);
        Assert.Equal(2f, effect.MaxLifetime);
        // Fetched while the effect is alive, because the component can't be asked for its object
        // once destroyed.
        GameObject root = effect.gameObject;

        float stopped = TimeWhen(t, () => !Emitting(effect));
        // The local is never reassigned; the comparison turns true because the engine's equality
        // treats a destroyed object as null.
        float gone = TimeWhen(t, () => root == null);

        Assert.InRange(stopped, 8f, 10.1f + 1f / 60f);
        Assert.InRange(gone - stopped, 2f - 0.02f, 2f + 0.04f);
    }

    [Fact]
    public void Stop_ends_the_emission_at_the_next_check_and_the_effect_goes_its_lifetime_later()
    {
        using var t = new GameTestRuntime();
        ParticleSystemDestroyer effect = Effect(2f);
        GameObject root = effect.gameObject;
        // One second is well before the scheduled end at 8 s or later, so the stop that follows is
        // due to the call.
        t.Host.RunSeconds(1.0);
        float asked = Time.time;
        effect.Stop();

        float stopped = TimeWhen(t, () => !Emitting(effect));
        float gone = TimeWhen(t, () => root == null);
        // Emission may run on for up to 0.1 s until the next check, plus frame rounding.
        Assert.InRange(stopped - asked, 0f, 0.1f + 1f / 30f);
        Assert.InRange(gone - stopped, 2f - 0.02f, 2f + 0.04f);
    }

    [Fact]
    public void Without_a_schedule_stop_ends_the_emission_at_once()
    {
        using var t = new GameTestRuntime();
        ParticleSystemDestroyer effect = Effect(1f, d => d.minDuration = -1f);
        // Twelve seconds goes past the latest default stop of about 10 s, so emission still
        // running means no schedule was started.
        t.Host.RunSeconds(12.0);
        Assert.True(Emitting(effect), "a negative duration starts no schedule");

        effect.Stop();
        // No frame runs between the call and this check, so Stop itself must switch the emission
        // off here.
        Assert.False(Emitting(effect));
    }

    [Fact]
    public void On_max_lifetime_the_effect_emits_for_its_longest_lifetime_and_is_gone_as_long_after()
    {
        using var t = new GameTestRuntime();
        // With a lifetime of 3 s the stop falls at about 3 s, well short of the default 8 s, so
        // the two modes can't be confused.
        ParticleSystemDestroyer effect = Effect(3f, d => d.IsDestoryOnMaxLifetime = true);
        GameObject root = effect.gameObject;

        float stopped = TimeWhen(t, () => !Emitting(effect));
        float gone = TimeWhen(t, () => root == null);
        Assert.InRange(stopped, 3f, 3.1f + 1f / 30f);
        // Measured from the start of the game rather than from the stop: 3 s of emission plus 3 s
        // for the last particles makes 6.
        Assert.InRange(gone, 6f - 0.02f, 6.1f + 1f / 15f);
    }
}
