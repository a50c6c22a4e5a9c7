/*
 * Tests the two player values kept by services, the coin balance and the character power. The
 * table-driven tests set up a known value, attach a listener, run one operation and compare both
 * the result and the reported changes. Coins are also followed into the prefs file and back,
 * including a stored value that cannot be read, while power is shown to start afresh with each new
 * service. Both services are reached through a static Instance, so each of these tests creates its
 * runtime first.
 */
namespace Velmora.Game.Tests.Stage;

using System.Globalization;
using Velmora.Engine.Logging;
using Velmora.Engine.Objects;
using Velmora.Game.Stage;
using Velmora.Game.Tests.Support;

public class CoinAndPowerTests
{
    private static string CoinJson(string value) => $"{{\"{CoinManager.PREFS_KEY_COIN}\": {value}}}";

    /// <summary>
    /// Each row gives the starting balance, the operation, the balance after it and the expected
    /// reports as (new, old) pairs. Pay stops at zero, so 30 less 50 gives 0, but Earn with -40 may
    /// go below it to -10. Sums stop at the int limits instead of wrapping: paying int.MinValue
    /// from 30 would give 2147483678 and ends at int.MaxValue. AddTenHundredOfCoin adds 100,
    /// whatever its name suggests.
    /// </summary>
    public static TheoryData<string, int, Action<CoinManager>, int, (int, int)[]> CoinChanges => new()
    {
        { "paying more than the balance", 30, c => c.Pay(50), 0, [(0, 30)] },
        { "paying", 30, c => c.Pay(10), 20, [(20, 30)] },
        { "earning nothing", 30, c => c.Earn(0), 30, [] },
        { "earning", 30, c => c.Earn(100), 130, [(130, 30)] },
        { "earning a negative amount", 30, c => c.Earn(-40), -10, [(-10, 30)] },
        { "earning past the largest balance", 30, c => c.Earn(int.MaxValue), int.MaxValue, [(int.MaxValue, 30)] },
        { "earning at the largest balance", int.MaxValue, c => c.Earn(1), int.MaxValue, [] },
        { "earning below the smallest balance", -30, c => c.Earn(int.MinValue), int.MinValue, [(int.MinValue, -30)] },
        { "ten thousand near the largest balance", int.MaxValue - 5, c => c.AddTenThousandsOfCoin(), int.MaxValue, [(int.MaxValue, int.MaxValue - 5)] },
        { "paying the smallest amount", 30, c => c.Pay(int.MinValue), int.MaxValue, [(int.MaxValue, 30)] },
        { "ten thousand", 30, c => c.AddTenThousandsOfCoin(), 10030, [(10030, 30)] },
        { "one hundred", 30, c => c.AddTenHundredOfCoin(), 130, [(130, 30)] },
        { "a reset", 30, c => c.ResetCoin(), 0, [(0, 30)] },
        { "a reset at zero", 0, c => c.ResetCoin(), 0, [] },
    };

    [Theory]
    [MemberData(nameof(CoinChanges))]
    public void EachCoinOperationSetsTheBalanceAndReportsOnlyARealChange(string operation, int balance, Action<CoinManager> act, int expected, (int, int)[] events)
    {
        using var t = new GameTestRuntime();
        CoinManager coins = CoinManager.Instance;
        // Set before the listener is attached, so that this change does not appear among the
        // reports.
        coins.CurrentCoin = balance;
        var seen = new List<(int, int)>();
        coins.OnCoinChanged.AddListener((now, before) => seen.Add((now, before)));

        act(coins);

        Assert.Equal(expected, coins.CurrentCoin);
        Assert.True(events.SequenceEqual(seen), $"{operation}: reported {string.Join(", ", seen)}");
    }

    [Fact]
    public void TheBalanceIsStoredBySavesAndWhenTheServiceEnds()
    {
        using var t = new GameTestRuntime();
        CoinManager coins = CoinManager.Instance;

        coins.AddTenHundredOfCoin();
        // AddTenHundredOfCoin writes the prefs itself, without a separate Save.
        Assert.Equal(100, t.StoredPrefs().GetInt(CoinManager.PREFS_KEY_COIN));

        coins.Earn(100);
        // Earn changes only the balance in memory, so the file still holds 100 while the live
        // balance is 200.
        Assert.Equal(100, t.StoredPrefs().GetInt(CoinManager.PREFS_KEY_COIN));

        Object.DestroyImmediate(coins);
        Assert.Equal(200, t.StoredPrefs().GetInt(CoinManager.PREFS_KEY_COIN));

        // The destroyed service is replaced by a new one that restores the 200 just stored. Paying
        // 50 leaves 150, which only the shutdown below writes out.
        CoinManager.Instance.Pay(50);
        t.Runtime.Shutdown();
        Assert.Equal(150, t.StoredPrefs().GetInt(CoinManager.PREFS_KEY_COIN));
    }

    [Fact]
    public void TheStoredBalanceIsRestoredWhenTheServiceIsFirstObtained()
    {
        using var t = new GameTestRuntime(prefsJson: CoinJson("1234"));

        CoinManager coins = CoinManager.Instance;

        Assert.Equal(1234, coins.CurrentCoin);
        // Compared with PriceFormat and not with a literal, because the separator depends on the
        // culture of the machine running the test.
        Assert.Equal(CoinManager.PriceFormat(1234), coins.GetCurrentCoinString());
    }

    [Theory]
    [InlineData("\"lots\"")]
    [InlineData("12.5")]
    public void AStoredBalanceOfTheWrongKindIsLoggedKeptAsABackupAndZeroIsUsed(string storedValue)
    {
        using var t = new GameTestRuntime(prefsJson: CoinJson(storedValue));

        CoinManager coins = CoinManager.Instance;
        coins.Earn(5);
        coins.Save();

        // The unreadable value counts as 0, so earning 5 gives 5. Neither the text nor the
        // fraction 12.5 is converted or rounded.
        Assert.Equal(5, t.StoredPrefs().GetInt(CoinManager.PREFS_KEY_COIN));
        Assert.Contains(t.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(CoinManager.PREFS_KEY_COIN));
        // The backup lies beside the prefs file under the same name with a suffix after a dot. It
        // must hold the earlier text unchanged, even though the prefs file has since been saved
        // over.
        string backup = Assert.Single(Directory.GetFiles(t.DataDirectory), f => f.StartsWith(t.PrefsPath + "."));
        Assert.Equal(CoinJson(storedValue), File.ReadAllText(backup));
    }

    [Theory]
    [InlineData(0, ",", "0")]
    [InlineData(999, ",", "999")]
    [InlineData(1000, ",", "1,000")]
    [InlineData(1234567, ",", "1,234,567")]
    [InlineData(-1234, ",", "-1,234")]
    [InlineData(1234567, ".", "1.234.567")]
    [InlineData(1234567, "\u00a0", "1\u00a0234\u00a0567")]
    public void PricesAreGroupedAsTheCurrentCultureGroupsNumbers(int price, string separator, string expected)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // Cloned because the invariant culture is read-only. The decimal separator is then kept
        // different from the group separator, so a mix-up of the two would show.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberGroupSeparator = separator;
        culture.NumberFormat.NumberDecimalSeparator = separator == "," ? "." : ",";
        try
        {
            CultureInfo.CurrentCulture = culture;
            Assert.Equal(expected, CoinManager.PriceFormat(price));
        }
        finally
        {
            // Restored even when the assertion fails, so the changed culture does not leak into
            // later work on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The rows start from the initial power of 0.2 and list reports as (new, old) pairs. AddPower
    /// and LosePower clamp, so 0.2 plus 0.9 gives 1, while a direct write to CurrentPower is taken
    /// as it is, even at 1.5. An operation that leaves the value unchanged reports nothing.
    /// </summary>
    public static TheoryData<string, Action<CharacterPowerManager>, float, (float, float)[]> PowerChanges => new()
    {
        { "losing more than there is", p => p.LosePower(0.5f), 0f, [(0f, 0.2f)] },
        { "adding beyond one", p => p.AddPower(0.9f), 1f, [(1f, 0.2f)] },
        { "adding", p => p.AddPower(0.3f), 0.5f, [(0.5f, 0.2f)] },
        { "adding nothing", p => p.AddPower(0f), 0.2f, [] },
        { "a reset at the initial power", p => p.ResetToInitialPower(), 0.2f, [] },
        { "writing past one directly", p => p.CurrentPower = 1.5f, 1.5f, [(1.5f, 0.2f)] },
    };

    [Theory]
    [MemberData(nameof(PowerChanges))]
    public void PowerStartsAtItsInitialValueAndTheAddAndLoseOperationsKeepItWithinZeroAndOne(
        string operation, Action<CharacterPowerManager> act, float expected, (float, float)[] events)
    {
        using var t = new GameTestRuntime();
        CharacterPowerManager power = CharacterPowerManager.Instance;
        Assert.Equal(CharacterPowerManager.InitialPower, power.CurrentPower);
        var seen = new List<(float, float)>();
        power.OnPowerChanged.AddListener((now, before) => seen.Add((now, before)));

        act(power);

        Assert.Equal(expected, power.CurrentPower, 1e-6f);
        // The counts are compared first because Zip stops at the shorter list and would pass over
        // missing or extra reports. The values then need a tolerance, since float sums are
        // rounded.
        Assert.True(events.Length == seen.Count, $"{operation}: reported {string.Join(", ", seen)}");
        foreach (((float now, float before), (float seenNow, float seenBefore)) in events.Zip(seen))
        {
            Assert.Equal(now, seenNow, 1e-6f);
            Assert.Equal(before, seenBefore, 1e-6f);
        }
    }

    [Fact]
    public void PowerIsSetBackToItsInitialValueWhenTheServiceIsObtainedAgain()
    {
        using var t = new GameTestRuntime();
        CharacterPowerManager.Instance.AddPower(0.5f);
        Object.DestroyImmediate(CharacterPowerManager.Instance);

        // Unlike the coin balance, the raised power of 0.7 is not carried over to the new service.
        Assert.Equal(CharacterPowerManager.InitialPower, CharacterPowerManager.Instance.CurrentPower);
    }
}
