using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// What a song pays: the week's running average of the scores (the score itself is <c>Scoring.Score</c>), the coin
/// reward, and the saved best scores, wallet and unlocks, written together at the song's end.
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

    /// <summary>
    /// Saves what a song's end pays in one write: SCORE as the best under BESTKEY with the song's timing from STATS
    /// beside it when it beats the stored best, the REWARD in coins, and the week UNLOCKS when the song won a week. A
    /// crash or a failed write leaves all of it or none: false when the write failed, and then nothing is held.
    /// NEWBEST tells whether SCORE beat the best.
    /// </summary>
    public static bool SaveResults(
        Preferences prefs, PlayStats stats, string bestKey, int score, int reward, int? unlocks, out bool newBest)
    {
        using var results = prefs.Batch();
        // Before the new best is held: the timing is kept only beside a score that beats the stored best.
        stats.KeepWithBest(results, bestKey, score);
        newBest = KeepBest(results, bestKey, score);
        SavedProgress.AddCoins(results, Math.Max(0, reward));
        if (unlocks is { } week) SavedProgress.Unlock(results, week);
        return results.Commit();
    }

    /// <summary>Holds SCORE under KEY when it is strictly greater than the saved best; true when it was.</summary>
    static bool KeepBest(IPreferenceValues prefs, string key, int score)
    {
        if (prefs.GetInt(key) >= score) return false;
        prefs.SetInt(key, score);
        return true;
    }
}
