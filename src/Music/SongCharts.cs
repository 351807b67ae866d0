namespace TugOfTunes.Music;

/// <summary>Writes the three charts of every catalogued song from its score, as the game's assets hold them.</summary>
public static class SongCharts
{
    public static IReadOnlyList<Difficulty> Difficulties { get; } = [Difficulty.Easy, Difficulty.Normal, Difficulty.Hard];

    /// <summary>The chart texts of one song by file name (e.g. "odd-friend-easy.json").</summary>
    public static IEnumerable<(string FileName, string Json)> ForSong(Score score)
    {
        var plan = SongPlan.Build(score);
        return Difficulties.Select(d => (Chart.FileName(score.Name, d), ChartWriter.Write(ChartGenerator.Generate(plan, d))));
    }
}
