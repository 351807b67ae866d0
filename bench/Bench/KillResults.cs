using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// Kills a process that saves a song's results again and again, the game's results save each time (a week's last
/// song won with a better score: the best, its timing, the coins and the next week's unlock), at a random moment
/// within its saves, then opens the store as the game would. "torn" counts runs where the values left are not all
/// from one song's end, "lost" the results acknowledged before the kill that are not there. Both should be 0. With
/// --separate-saves the writer saves each value on its own, as the game once did.
/// Usage: bash bench/run kill-results [RUNS] [--separate-saves]
/// </summary>
public sealed class KillResults : IMeasurement
{
    public const int Week = 1;

    public string Name => "kill-results";

    public string Summary =>
        "song results killed at random moments: best, timing, coins and unlock torn apart, results lost (both should be 0)";

    public static string BestKey => PrefKeys.WeekScore(Week);

    /// <summary>The score of song end N: each one beats the last, so each saves its timing too.</summary>
    public static int Score(int n) => 1000 + n * 13;

    public static int Reward(int n) => Rewards.Reward(Score(n), Rewards.LeastDivisor + n % 3);

    /// <summary>The timing of song end N: a different count of early and late hits and a different mean each time.</summary>
    public static PlayStats Stats(int n)
    {
        var stats = new PlayStats();
        var random = new System.Random(n);
        for (var hit = 0; hit < 5 + n % 20; hit++) stats.Hit(random.Next(-60, 61), judgement: 0, at: hit);
        return stats;
    }

    public int Run(string[] args) => KillRuns.Measure(Name, args, new ResultsWriter(), _ => { }, Check);

    /// <summary>The best tells which song end the store holds (none: -1); everything else must be that one's.</summary>
    static (int, string?) Check(Preferences store)
    {
        var last = store.HasKey(BestKey) ? (store.GetInt(BestKey) - Score(0)) / 13 : -1;
        return (last + 1, Mismatch(store, last));
    }

    /// <summary>What in STORE is not as song end LAST (-1: none) left it, or null when everything is.</summary>
    static string? Mismatch(Preferences store, int last)
    {
        if (last >= 0 && store.GetInt(BestKey) != Score(last)) return $"the best is {store.GetInt(BestKey)}";
        var coins = Enumerable.Range(0, last + 1).Sum(Reward);
        if (SavedProgress.Coins(store) != coins) return $"{SavedProgress.Coins(store)} coins where {coins} were paid";
        if (SavedProgress.IsUnlocked(store, Week + 1) != last >= 0) return $"week {Week + 1} is {(last >= 0 ? "locked" : "unlocked")}";
        if (last < 0) return store.HasKey(BestKey + PlayStats.TimingSuffix.Early) ? "a timing is there without its best" : null;
        var stats = Stats(last);
        var mean = (int)Math.Round(stats.MeanOffsetMs, MidpointRounding.AwayFromZero);
        var timing = (store.GetInt(BestKey + PlayStats.TimingSuffix.Early), store.GetInt(BestKey + PlayStats.TimingSuffix.Late),
            store.GetInt(BestKey + PlayStats.TimingSuffix.MeanOffset));
        return timing == (stats.early, stats.late, mean) ? null : $"the timing is {timing}, not {(stats.early, stats.late, mean)}";
    }
}

/// <summary>The process that kill-results kills: save N is song end N of the week's last song.</summary>
public sealed class ResultsWriter : SavingChild
{
    public const string SeparateSaves = "--separate-saves";

    public override string Name => "results-writer";

    public override string OldWay => SeparateSaves;

    protected override bool Save(Preferences prefs, int n, bool oldWay)
    {
        var (stats, score, reward) = (KillResults.Stats(n), KillResults.Score(n), KillResults.Reward(n));
        if (!oldWay) return Rewards.SaveResults(prefs, stats, KillResults.BestKey, score, reward, KillResults.Week + 1, out _);
        stats.KeepWithBest(prefs, KillResults.BestKey, score);
        prefs.SetInt(KillResults.BestKey, score);
        SavedProgress.AddCoins(prefs, reward);
        SavedProgress.Unlock(prefs, KillResults.Week + 1);
        return !prefs.SaveFailing;
    }
}
