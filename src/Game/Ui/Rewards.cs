using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// What a song pays: the week's running average of the scores (the score itself is <c>Scoring.Score</c>), the coin
/// reward, and the saved best scores, wallet and unlocks. Every saved value is written the moment it changes.
/// </summary>
public static class Rewards
{
    /// <summary>The song reward is the score divided by a number drawn from [3, 6).</summary>
    public const int LeastDivisor = 3;
    public const int DivisorsEnd = 6;

    /// <summary>
    /// A story song's place in its week: the running total with this song's score, and the score the week stands at
    /// (the total over the week's SONGS songs). The total is carried on only for a song before the week's last.
    /// </summary>
    public static (int Score, int WeekScore) InWeek(int score, int weekScore, int songID, int songs)
    {
        var total = (int)Math.Min((long)score + weekScore, int.MaxValue);
        var average = songs > 0 ? total / songs : total;
        return (average, songID < songs - 1 ? total : weekScore);
    }

    public static int Reward(int score, int divisor) => score / divisor;

    /// <summary>VALUE times FACTOR, held at the largest integer rather than wrapping to a negative amount.</summary>
    public static int Times(int value, int factor) => (int)Math.Clamp((long)value * factor, int.MinValue, int.MaxValue);

    /// <summary>Adds AMOUNT to the saved wallet at once; a wallet that would overflow stays at the largest amount.</summary>
    public static void PayCoins(int amount)
    {
        var prefs = Preferences.Shared;
        var wallet = (long)prefs.GetInt(PrefKeys.Coins) + Math.Max(0, amount);
        prefs.SetInt(PrefKeys.Coins, (int)Math.Min(wallet, int.MaxValue));
    }

    /// <summary>Stores SCORE under KEY when it is strictly greater than the saved best; true when it was.</summary>
    public static bool KeepBest(string key, int score)
    {
        var prefs = Preferences.Shared;
        if (prefs.GetInt(key) >= score) return false;
        prefs.SetInt(key, score);
        return true;
    }

    public static void Unlock(int week) => Preferences.Shared.SetString(PrefKeys.WeekLock(week), PrefKeys.Unlocked);
}
