using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;

namespace TugOfTunes.Game.Play;

/// <summary>The song's accuracy and grade from its judgement counters (the score is <see cref="Rewards.Score()"/>).</summary>
public static class Scoring
{
    /// <summary>Lowest accuracy (percent) for each grade, best first; below the last is "D".</summary>
    static readonly (double From, string Grade)[] Grades = [(95, "S"), (90, "A"), (80, "B"), (70, "C")];

    /// <summary>Percent of the notes judged so far, each counting its judgement's <see cref="JudgementKind.Weight"/> and a miss nothing; 100 before any.</summary>
    public static double Accuracy(int sick, int good, int combo, int bad, int miss)
    {
        var notes = sick + good + combo + bad + miss;
        if (notes == 0) return 100;
        return 100 * Judgement.Total<double>([sick, good, combo, bad], j => j.Weight) / notes;
    }

    public static double CurrentAccuracy => Accuracy(GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss);

    /// <summary>"Accuracy 98.50%   Grade S   12 early, 30 late, mean +4 ms" for the results.</summary>
    public static string ResultLine(PlayStats stats) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Accuracy {CurrentAccuracy:0.00}%   Grade {Grade(CurrentAccuracy)}   ") + stats.Describe();

    public static string Grade(double accuracy)
    {
        foreach (var (from, grade) in Grades)
            if (accuracy >= from) return grade;
        return "D";
    }
}
