using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// Kills a process that buys weeks one after another, the game's purchase each time, at a random moment within its
/// saves, then opens the store as the game would: "torn" counts runs whose coins do not match the weeks unlocked (a
/// debit without its week, a week without its debit), "lost" the purchases acknowledged before the kill that are not
/// there. Both should be 0. With --two-saves the buyer debits and unlocks in two saves, as the game once did.
/// Usage: bash bench/run kill-purchase [RUNS] [--two-saves]
/// </summary>
public sealed class KillPurchase : IMeasurement
{
    const int StartingCoins = 10_000_000;

    public string Name => "kill-purchase";

    public string Summary => "week purchases killed at random moments: coins and unlocks torn apart, purchases lost (both should be 0)";

    /// <summary>The price of week WEEK: every week a different amount, so that a wrong debit shows.</summary>
    public static int Price(int week) => 100 + week * 37 % 400;

    public int Run(string[] args) => KillRuns.Measure(Name, args, new PurchaseBuyer(), Seed, Check);

    static void Seed(Preferences store)
    {
        store.SetInt(PrefKeys.Coins, StartingCoins);
        SavedProgress.Unlock(store, 0);
    }

    /// <summary>Weeks are bought in order from week 1: the unlocked ones must be 1 to m, and paid for.</summary>
    static (int, string?) Check(Preferences store)
    {
        var unlocked = 0;
        while (SavedProgress.IsUnlocked(store, unlocked + 1)) unlocked++;
        var owed = StartingCoins - Enumerable.Range(1, unlocked).Sum(Price);
        var coins = SavedProgress.Coins(store);
        if (SavedProgress.IsUnlocked(store, unlocked + 2)) return (unlocked, $"week {unlocked + 2} is unlocked after a locked one");
        return (unlocked, coins == owed ? null : $"{coins} coins where the weeks unlocked leave {owed}");
    }
}

/// <summary>The process that kill-purchase kills: save N buys week N + 1 at its price.</summary>
public sealed class PurchaseBuyer : SavingChild
{
    public const string TwoSaves = "--two-saves";

    public override string Name => "purchase-buyer";

    public override string OldWay => TwoSaves;

    protected override bool Save(Preferences prefs, int n, bool oldWay)
    {
        var (week, price) = (n + 1, KillPurchase.Price(n + 1));
        if (!oldWay) return SavedProgress.Buy(prefs, week, price);
        SavedProgress.AddCoins(prefs, -price);
        SavedProgress.Unlock(prefs, week);
        return !prefs.SaveFailing;
    }
}
