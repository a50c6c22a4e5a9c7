namespace Velmora.Game.Stage;

using Velmora.Game.Core;

/// <summary>A character power between 0 and 1, starting at 0.2 in every process; not persisted.</summary>
public sealed class CharacterPowerManager : Singleton<CharacterPowerManager>
{
    public const float InitialPower = 0.2f;

    /// <summary>Raised with (newPower, previousPower) when the power changes.</summary>
    public sealed class CharacterPowerEvent : GameEvent<float, float> { }

    private float _currentPower;

    public CharacterPowerEvent OnPowerChanged { get; } = new();

    /// <summary>The power; writing it directly is not clamped.</summary>
    public float CurrentPower
    {
        get => _currentPower;
        set => ValueChange.Set(ref _currentPower, value, OnPowerChanged);
    }

    protected override void Initialize()
    {
        base.Initialize();
        CurrentPower = InitialPower;
    }

    public void ResetToInitialPower() => CurrentPower = InitialPower;

    public void AddPower(float power) => CurrentPower = Math.Min(1f, power + _currentPower);

    public void LosePower(float power) => CurrentPower = Math.Max(0f, _currentPower - power);
}
