/*
 * Checks the rules that the judgement table must keep and the score and accuracy computed from it.
 * The rows run from the tightest window to the widest, and each counts into its own static
 * GameData counter. Scoring then reads those counters back, so a test counts hits through the rows
 * and compares the totals.
 */
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;

namespace TugOfTunes.Tests.Play;

public sealed class JudgementTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the counters are cleared before and after
    /// every one and no count leaks into the next.
    /// </summary>
    public JudgementTableTests() => GameData.Reset();

    public void Dispose() => GameData.Reset();

    /// <summary>
    /// Same order as the table's rows, so row 0 shows up in the first place.
    /// </summary>
    static (int, int, int, int) Counters() => (GameData.sick, GameData.good, GameData.combo, GameData.bad);

    [Fact]
    public void TheJudgementsRunFromTheTightestWindowOutEachWorthLessThanTheOneBefore()
    {
        var table = Judgement.Table;
        Assert.Equal(["sick", "good", "combo", "bad"], Judgement.Texts);
        Assert.True(table[0].WindowMs > 0);
        Assert.True(table[0].Weight <= 1, "the tightest judgement counts for more than a perfect hit");
        Assert.True(table[^1].Points > 0 && table[^1].Weight > 0, "a hit is worth no more than a miss");
        // Starts at 1 because each row is compared with the one before it.
        for (var i = 1; i < table.Count; i++)
        {
            Assert.True(table[i].WindowMs > table[i - 1].WindowMs, $"{table[i].Text} does not widen {table[i - 1].Text}");
            Assert.True(table[i].Points < table[i - 1].Points, $"{table[i].Text} scores as much as {table[i - 1].Text}");
            Assert.True(table[i].Weight < table[i - 1].Weight, $"{table[i].Text} weighs as much as {table[i - 1].Text}");
        }
        Assert.Equal(table.Count, table.Select(j => j.Colour).Distinct().Count());
        Assert.All(table, j => Assert.Equal(1, j.Colour.A));
    }

    [Theory]
    [InlineData(0, 1, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(2, 0, 0, 1, 0)]
    [InlineData(3, 0, 0, 0, 1)]
    public void EachJudgementCountsIntoItsOwnCounter(int row, int sick, int good, int combo, int bad)
    {
        Judgement.Table[row].Count();
        Assert.Equal((sick, good, combo, bad), Counters());
        Assert.Equal(1, Judgement.Table[row].Counter());
    }

    /// <summary>
    /// Three sick, two good, one combo, one bad and one miss make eight notes; the weights add up
    /// to 5.25, and 5.25 / 8 is 65.625 percent.
    /// </summary>
    [Fact]
    public void ScoreAndAccuracyOfTheCountedJudgementsComeFromTheirRows()
    {
        foreach (var (row, times) in new[] { (0, 3), (1, 2), (2, 1), (3, 1) })
            for (var i = 0; i < times; i++) Judgement.Table[row].Count();
        GameData.miss = 1;
        // 3 x 350 + 2 x 200 + 115 + 50 - 1, and (3 + 2 x 0.75 + 0.5 + 0.25) of 8 notes.
        Assert.Equal(1614, Scoring.Score());
        Assert.Equal(65.625, Scoring.CurrentAccuracy, 9);
    }

    /// <summary>
    /// Three counts against a table of four judgements.
    /// </summary>
    [Fact]
    public void ATotalOverCountsThatDoNotMatchTheJudgementsIsRefused() =>
        Assert.Throws<ArgumentException>(() => Judgement.Total<long>([1, 2, 3], j => j.Points));
}
