using System.Collections.Concurrent;
using System.Globalization;
using TugOfTunes.Music;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Charts;

/// <summary>Reads a chart the way the song scene does: through <see cref="ChartReader"/>, with its detail in the debug log.</summary>
public static class ChartAsset
{
    /// <summary>The chart held by ASSET, or null with ERROR saying what is wrong with it (a missing file included).</summary>
    public static Root? Read(TextAsset asset, out string? error)
    {
        var text = asset.Read(ChartReader.MaxBytes, out var problem);
        if (text != null) return Read(text, out error, asset.path);
        error = $"the chart file {problem}";
        return null;
    }

    /// <summary>The chart, or null with ERROR saying what is wrong with the text. NAME says which chart in the log.</summary>
    public static Root? Read(string? text, out string? error, string name = "chart") => ChartReader.Read(text, out error, Log.Error, name);

    static readonly ConcurrentDictionary<(string Song, Difficulty Difficulty), double> Ratings = new();

    /// <summary>
    /// The difficulty number (<see cref="ChartDifficulty"/>) of a catalogued song's chart as the menus show it ("5.2"),
    /// or "" when the chart cannot be read (that is logged once per try). A song's number is worked out once a process:
    /// the charts are assets and never change while the game runs.
    /// </summary>
    public static string Rating(string song, Difficulty difficulty)
    {
        if (!Ratings.TryGetValue((song, difficulty), out var rating))
        {
            if (Read(new TextAsset("charts/" + Chart.FileName(song, difficulty)), out _) is not { } chart)
            {
                return "";
            }
            rating = Ratings.GetOrAdd((song, difficulty), ChartDifficulty.Of(chart));
        }
        return rating.ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The number of the hardest of <paramref name="songs"/> at <paramref name="difficulty"/>, as the story page shows a week's.
    /// </summary>
    public static string Rating(IEnumerable<string> songs, Difficulty difficulty) =>
        songs.Select(s => Rating(s, difficulty)).Where(r => r.Length > 0)
            .MaxBy(r => double.Parse(r, CultureInfo.InvariantCulture)) ?? "";
}
