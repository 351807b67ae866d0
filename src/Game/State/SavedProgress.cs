using System.Globalization;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>
/// Sound readings of the saved progress. The store may hold what this game never writes (a file edited by hand, a
/// value from an older build): each reading says what such a value counts as and logs the fault once per reading,
/// and a credit or debit always writes a plain integer at once, so the next reading is clean.
/// </summary>
public static class SavedProgress
{
    /// <summary>
    /// The coin balance. Absent is 0. A negative count is no balance to spend and reads as 0. A number saved as text
    /// still counts, so a hand-edited file loses no coins; any other text reads as 0.
    /// </summary>
    public static int Coins(IPreferenceValues prefs)
    {
        var (value, fault) = Whole(prefs, PrefKeys.Coins);
        if (value < 0)
        {
            Log.Error($"saved \"{PrefKeys.Coins}\" is {value}, below zero: read as 0 coins");
            return 0;
        }
        if (fault != null) Log.Error($"saved \"{PrefKeys.Coins}\" {fault}");
        return value;
    }

    /// <summary>Adds AMOUNT (which may be negative) to the balance and stores it (at once, or with the batch PREFS is);
    /// the balance never passes the largest integer or drops below 0. Returns the stored balance.</summary>
    public static int AddCoins(IPreferenceValues prefs, int amount)
    {
        var balance = (int)Math.Clamp((long)Coins(prefs) + amount, 0, int.MaxValue);
        prefs.SetInt(PrefKeys.Coins, balance);
        return balance;
    }

    /// <summary>
    /// Adds AMOUNT to the balance in one save (a video's reward). False when the save failed: then the balance is as
    /// it was, so no label counts up coins that a restart would take away.
    /// </summary>
    public static bool Pay(Preferences prefs, int amount)
    {
        using var credit = prefs.Batch();
        AddCoins(credit, amount);
        return credit.Commit();
    }

    /// <summary>A best score (a song's or a week's): a number saved as text counts, any other text reads as 0.</summary>
    public static int Best(IPreferenceValues prefs, string key)
    {
        var (value, fault) = Whole(prefs, key);
        if (fault != null) Log.Error($"saved best score \"{key}\" {fault}");
        return value;
    }

    /// <summary>Whether WEEK may be played: exactly the text "unlocked". Absent is locked; any other value is locked
    /// too, and a fault worth a log line.</summary>
    public static bool IsUnlocked(IPreferenceValues prefs, int week)
    {
        var key = PrefKeys.WeekLock(week);
        var text = prefs.GetString(key);
        if (text == PrefKeys.Unlocked) return true;
        if (text.Length > 0 || prefs.HasKey(key))
            Log.Error($"saved \"{key}\" is not \"{PrefKeys.Unlocked}\": the week counts as locked");
        return false;
    }

    public static void Unlock(IPreferenceValues prefs, int week) => prefs.SetString(PrefKeys.WeekLock(week), PrefKeys.Unlocked);

    /// <summary>
    /// Debits PRICE and unlocks WEEK in one save, so that no crash can leave the coins gone and the week locked. False
    /// when the save failed: then the balance and the lock are as they were, in memory and on disk.
    /// </summary>
    public static bool Buy(Preferences prefs, int week, int price)
    {
        using var purchase = prefs.Batch();
        AddCoins(purchase, -price);
        Unlock(purchase, week);
        return purchase.Commit();
    }

    /// <summary>The best-score text: "high score: 00000" below 1, else the value's plain digits.</summary>
    public static string BestScoreText(int best) =>
        best < 1 ? "high score: 00000" : "high score: " + best.ToString(CultureInfo.InvariantCulture);

    /// <summary>An integer under KEY, and why it is a fault when it was not stored as one.</summary>
    static (int Value, string? Fault) Whole(IPreferenceValues prefs, string key)
    {
        if (!prefs.HasKey(key)) return (0, null);
        var text = prefs.GetString(key, defaultValue: "\0");
        if (text == "\0") return (prefs.GetInt(key), null);
        return int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? (number, $"is the text \"{text}\", not a number: read as {number}")
            : (0, $"is the text \"{text}\", not a number: read as 0");
    }
}
