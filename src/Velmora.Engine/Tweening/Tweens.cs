namespace Velmora.Engine.Tweening;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Runtime;

/// <summary>Starts and stops tweens in the running game. A tween starts playing when it is made.</summary>
public static class Tweens
{
    private static TweenRunner Runner => EngineRuntime.Current.Tweens;

    /// <summary>Moves a rigid body to a world position (advanced each physics step unless asked otherwise).</summary>
    public static MoveTween Move(Rigidbody body, Vector3 to, float duration) => Runner.Add(new MoveTween(body, to, duration));

    /// <summary>Blends a material's colour; the tween ends when <paramref name="owner"/> is destroyed.</summary>
    public static ColorTween MaterialColor(Material material, Color to, float duration, Object owner) =>
        Runner.Add(new ColorTween(owner, material, material.color, to, c => material.color = c, duration));

    public static ColorTween LightColor(Light light, Color to, float duration) =>
        Runner.Add(new ColorTween(light, light, light.color, to, c => light.color = c, duration));

    /// <summary>An empty timeline of callbacks, owned by <paramref name="owner"/> and found by it.</summary>
    public static Sequence NewSequence(Object owner) => Runner.Add(new Sequence(owner));

    /// <summary>Kills every running tween of the target where it stands, without completing it; returns how many.</summary>
    public static int Kill(object target) => Runner.Kill(target);

    public static bool IsTweening(object target) => Runner.IsTweening(target);
}
