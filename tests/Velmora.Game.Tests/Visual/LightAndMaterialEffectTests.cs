/*
 * Checks components that change how an object looks: a fill light that follows the main light's
 * direction, a timed colour cycle, and a random choice of material. Each test configures its
 * component inside the PhysicsScene.Build callback, then reads the light or shared material, after
 * running game time where the effect needs it. Materials are compared by reference where it
 * matters whether a renderer wears the given one or its own copy.
 */
namespace Velmora.Game.Tests.Visual;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;
using Velmora.Game.Tests.Support;
using Velmora.Game.Visual;

public sealed class LightAndMaterialEffectTests
{
    /// <summary>
    /// With a base intensity of 2, opposite directions give the full 2, perpendicular ones half of
    /// it, and equal ones nothing.
    /// </summary>
    [Theory]
    [InlineData(180f, 2f)]
    [InlineData(90f, 1f)]
    [InlineData(0f, 0f)]
    public void The_fill_light_is_as_bright_as_it_points_against_the_main_light(float yawApart, float intensity)
    {
        using var t = new GameTestRuntime();
        Light main = PhysicsScene.Build("Sun", Vector3.zero, go => go.AddComponent<Light>()).GetComponent<Light>()!;
        GameObject fill = PhysicsScene.Build("Fill", Vector3.zero, go =>
        {
            go.AddComponent<Light>();
            LightAdjuster adjuster = go.AddComponent<LightAdjuster>();
            (adjuster.mainLight, adjuster.baseIntensity) = (main, 2f);
        }, rotation: Quaternion.Euler(0f, yawApart, 0f));
        t.Frames(1);
        // Compared to four decimals, since the yaw passes through a quaternion and comes back with
        // rounding.
        Assert.Equal(intensity, fill.GetComponent<Light>()!.intensity, 4);
    }

    [Fact]
    public void The_colour_cycle_reaches_each_colour_one_step_after_its_blend_starts_and_loops()
    {
        using var t = new GameTestRuntime();
        Color[] cycle = [Color.red, Color.green, Color.blue];
        // The white start colour is absent from the cycle, so any change of colour shows that a
        // blend has begun.
        var original = Material.Lit(Color.white);
        GameObject lamp = PhysicsScene.Build("Lamp", Vector3.zero, go =>
        {
            go.AddComponent<MeshRenderer>().sharedMaterial = original;
            Light light = go.AddComponent<Light>();
            MaterialColorChanger changer = go.AddComponent<MaterialColorChanger>();
            (changer.colors, changer.deltaTime, changer.playOnAwake, changer.targetLight) = (cycle, 0.5f, true, light);
        });
        Material own = lamp.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The copy exists as soon as Build returns, before any frame runs, so it can be held in a
        // local for the whole test.
        Assert.NotSame(original, own);

        t.Host.RunSeconds(0.45);
        Assert.Equal(Color.white, own.color);   // nothing moves before the first blend at 0.5 s
        // The first blend starts at 0.5 s and takes another 0.5 s, so red is reached at 1.0 s,
        // green at 1.5 s, blue at 2.0 s and red again at 2.5 s. Each sample is taken 0.02 s after
        // that.
        foreach ((double at, Color expected) in new[] { (1.02, Color.red), (1.52, Color.green), (2.02, Color.blue), (2.52, Color.red) })
        {
            // RunSeconds takes a duration, so the absolute sample time is reduced by the time
            // already played; this also keeps frame rounding from adding up.
            t.Host.RunSeconds(at - Time.time);
            Assert.True(Near(own.color, expected), $"at {Time.time:0.00} s the lamp is {own.color}, not {expected}");
            Assert.True(Near(lamp.GetComponent<Light>()!.color, expected));
        }
        // The cycle wrote to the lamp's own copy, so other users of the original would keep their
        // colour.
        Assert.Equal(Color.white, original.color);
    }

    [Fact]
    public void No_colours_or_no_time_between_them_start_no_cycle()
    {
        using var t = new GameTestRuntime();
        // The first pair has no colours but a valid step, the second a colour but a step of zero,
        // so each condition is tried alone.
        foreach ((Color[] colours, float step) in new[] { (Array.Empty<Color>(), 0.5f), ([Color.red], 0f) })
        {
            GameObject lamp = PhysicsScene.Build("Lamp", Vector3.zero, go =>
            {
                go.AddComponent<MeshRenderer>().sharedMaterial = Material.Lit(Color.white);
                MaterialColorChanger changer = go.AddComponent<MaterialColorChanger>();
                (changer.colors, changer.deltaTime, changer.playOnAwake) = (colours, step, true);
            });
            t.Host.RunSeconds(1.0);
            Assert.Equal(Color.white, lamp.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        }
        // The messages of both passes are counted together: the zero step logs once and the empty
        // list adds no such line.
        Assert.Single(t.Messages, m => m.Contains("deltaTime is 0"));
    }

    /// <summary>
    /// Sums the red, green and blue differences and leaves alpha out; the 0.03 tolerance absorbs a
    /// blend sampled at whole frames.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.03f;

    [Fact]
    public void A_randomized_object_wears_one_of_its_candidates_and_an_empty_list_changes_nothing()
    {
        using var t = new GameTestRuntime();
        Material[] candidates = [Material.Lit(Color.red), Material.Lit(Color.green), Material.Lit(Color.blue)];
        var seen = new HashSet<Material>();
        // If the three candidates are equally likely, 30 draws miss one of them about once in
        // 64,000 runs (3 × (2/3)^30).
        for (int i = 0; i < 30; i++)
        {
            GameObject rock = PhysicsScene.Build("Rock", Vector3.zero, go =>
            {
                go.AddComponent<MeshRenderer>();
                go.AddComponent<MaterialRandomizer>().materialCandidates = candidates;
            });
            seen.Add(rock.GetComponent<MeshRenderer>()!.sharedMaterial!);
        }
        // Set equality works both ways: each candidate turned up, and nothing else did, neither a
        // copy nor an empty slot.
        Assert.Equal(candidates.ToHashSet(), seen);

        var plain = Material.Lit(Color.white);
        GameObject bare = PhysicsScene.Build("Bare", Vector3.zero, go =>
        {
            go.AddComponent<MeshRenderer>().sharedMaterial = plain;
            // The candidates stay at their default here, and the renderer must keep the material
            // it already had.
            go.AddComponent<MaterialRandomizer>();
        });
        Assert.Same(plain, bare.GetComponent<MeshRenderer>()!.sharedMaterial);
    }
}
