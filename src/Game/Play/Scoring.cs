using TugOfTunes.Game.State;

namespace TugOfTunes.Game.Play;

/// <summary>The song's score, accuracy and grade from its judgement counters.</summary>
public static class Scoring
{
    /// <summary>The score of a song's counts: each hit its judgement's <see cref="JudgementKind.Points"/>, less one a
    /// miss, never below 0.</summary>
    public static int Score(int sick, int good, int combo, int bad, int miss)
    {
        var total = Judgement.Total<long>([sick, good, combo, bad], j => j.Points) - miss;
        return (int)Math.Clamp(total, 0, int.MaxValue);
    }

    /// <summary>The current song's score from the shared counters.</summary>
    public static int Score() => Score(GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss);

    /// <summary>Lowest accuracy (percent) for each grade, best first; below the last is "D".</summary>
    static readonly (double From, string Grade)[] Grades = [(95, "S"), (90, "A"), (80, "B"), (70, "C")];

    /// <summary>Percent of the notes judged so far, each counting its judgement's <see cref="JudgementKind.Weight"/> and
    /// a miss nothing; 100 before any.</summary>
    public static double Accuracy(int sick, int good, int combo, int bad, int miss)
    {
        var notes = sick + good + combo + bad + miss;
        if (notes == 0) return 100;
        return 100 * Judgement.Total<double>([sick, good, combo, bad], j => j.Weight) / notes;
    }

    public static double CurrentAccuracy => Accuracy(GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss);

    /// <summary>"Accuracy 98.50%   Grade S   12 early, 30 late, mean +4 ms" for the results.</summary>
    public static string ResultLine(PlayStats stats) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Accuracy {CurrentAccuracy:0.00}%   Grade {Grade(CurrentAccuracy)}   ") + stats.Describe();

    public static string Grade(double accuracy)
    {
        foreach (var (from, grade) in Grades)
            if (accuracy >= from) return grade;
        return "D";
    }
}
