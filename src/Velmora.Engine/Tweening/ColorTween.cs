namespace Velmora.Engine.Tweening;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>Blends a colour (of a material or a light) from its value when the tween was made to another.</summary>
public sealed class ColorTween : Tween
{
    private readonly Action<Color> apply;

    internal ColorTween(Object owner, object target, Color from, Color to, Action<Color> apply, float duration)
        : base(owner, target, duration, TweenUpdate.Frame)
    {
        this.apply = apply;
        From = from;
        To = to;
    }

    public Color From { get; }
    public Color To { get; }

    private protected override void PlayRange(float from, float to, bool includeFrom) =>
        apply(Color.Lerp(From, To, EasedProgress(to)));
}
