using System.Globalization;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>One hit for the play interface: how far from its note time (milliseconds, negative early) and its judgement.</summary>
public readonly record struct HitRecord(double OffsetMs, int Judgement, double At);

/// <summary>
/// What the play interface and the results show beyond the judgement counters of <see cref="GameData"/>: the chain
/// of hits since the last miss, the hits with their timing, and the early and late counts with the mean offset.
/// One per engine (<c>engine.Get&lt;PlayStats&gt;()</c>), so that games run side by side keep their own; cleared when a
/// song starts.
/// </summary>
public sealed class PlayStats
{
    /// <summary>Hits closer than this to the note time are neither early nor late.</summary>
    public const double OnTimeMs = 5;

    public int chain;
    public int bestChain;
    public int early;
    public int late;
    public readonly List<HitRecord> hits = new();

    /// <summary>Lanes whose arrow left unhit, in order; the play interface takes them as it shows them.</summary>
    public readonly Queue<int> missedLanes = new();

    public double MeanOffsetMs => hits.Count == 0 ? 0 : hits.Average(h => h.OffsetMs);

    public void Reset()
    {
        chain = bestChain = early = late = 0;
        hits.Clear();
        missedLanes.Clear();
    }

    public void Hit(double offsetMs, int judgement, double at)
    {
        hits.Add(new HitRecord(offsetMs, judgement, at));
        bestChain = Math.Max(bestChain, ++chain);
        if (offsetMs < -OnTimeMs) early++;
        else if (offsetMs > OnTimeMs) late++;
    }

    public void Miss(int lane)
    {
        chain = 0;
        missedLanes.Enqueue(lane);
    }

    /// <summary>
    /// Keeps the timing of this song beside the best score under BESTKEY when SCORE beats the best stored there; so
    /// it must run before the new best is held, in the same batch, so that the best and its timing are saved
    /// together. Kept: early and late counts, mean offset in whole milliseconds.
    /// </summary>
    public bool KeepWithBest(IPreferenceValues prefs, string bestKey, int score)
    {
        if (score <= prefs.GetInt(bestKey)) return false;
        prefs.SetInt(bestKey + TimingSuffix.Early, early);
        prefs.SetInt(bestKey + TimingSuffix.Late, late);
        prefs.SetInt(bestKey + TimingSuffix.MeanOffset, (int)Math.Round(MeanOffsetMs, MidpointRounding.AwayFromZero));
        return true;
    }

    /// <summary>The keys beside a best score: the best key followed by these.</summary>
    public static class TimingSuffix
    {
        public const string Early = ".early";
        public const string Late = ".late";
        public const string MeanOffset = ".offsetMs";
    }

    /// <summary>"12 early, 30 late, mean +4 ms" for the results.</summary>
    public string Describe() =>
        string.Create(CultureInfo.InvariantCulture, $"{early} early, {late} late, mean {MeanOffsetMs:+0;-0;0} ms");
}
