namespace Velmora.Game.Stage;

using Velmora.Engine.Settings;
using Velmora.Game.Core;

/// <summary>The player's coin balance, persisted under "PREFS_KEY_COIN". Earning and paying save nothing; <see cref="Save"/> does, and the service saves when it is destroyed (also when the game quits).</summary>
public sealed class CoinManager : Singleton<CoinManager>
{
    public const string PREFS_KEY_COIN = "PREFS_KEY_COIN";

    /// <summary>Raised with (newCoin, previousCoin) when the balance changes.</summary>
    public sealed class CoinEvent : GameEvent<int, int> { }

    private int _currentCoin;

    public CoinEvent OnCoinChanged { get; } = new();

    public int CurrentCoin
    {
        get => _currentCoin;
        set => ValueChange.Set(ref _currentCoin, value, OnCoinChanged);
    }

    protected override void Initialize()
    {
        base.Initialize();
        Restore();
    }

    public void Restore() => CurrentCoin = Prefs.GetInt(PREFS_KEY_COIN, 0);

    public void Save()
    {
        Prefs.SetInt(PREFS_KEY_COIN, _currentCoin);
        Prefs.Save();
    }

    public void Earn(int coin) => CurrentCoin = Plus(coin);

    public void Pay(int coin) => CurrentCoin = (int)Math.Clamp((long)_currentCoin - coin, 0, int.MaxValue);

    public void AddTenThousandsOfCoin()
    {
        CurrentCoin = Plus(10000);
        Save();
    }

    public void AddTenHundredOfCoin()
    {
        CurrentCoin = Plus(100);
        Save();
    }

    public void ResetCoin()
    {
        CurrentCoin = 0;
        Save();
    }

    /// <summary>The balance with the amount added, held at the ends of the int range instead of wrapping round.</summary>
    private int Plus(int coin) => (int)Math.Clamp((long)_currentCoin + coin, int.MinValue, int.MaxValue);

    public string GetCurrentCoinString() => PriceFormat(_currentCoin);

    /// <summary>The number with the current culture's group separators and no decimals ("n0").</summary>
    public static string PriceFormat(int price) => price.ToString("n0");

    protected override void OnDestroy() => Save();
}
