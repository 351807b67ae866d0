namespace TugOfTunes.Music;

/// <summary>A story week: its number and its song names in play order (a song's index is its place here).</summary>
public sealed record WeekSongs(int Week, IReadOnlyList<string> Songs);

/// <summary>
/// The nine weeks and where their songs live under the game's assets folder:
/// scores/&lt;song&gt;.score and charts/&lt;song&gt;.json, &lt;song&gt;-easy.json, &lt;song&gt;-hard.json.
/// </summary>
public static class SongCatalogue
{
    public const string ScoreExtension = ".score";

    public static IReadOnlyList<WeekSongs> Weeks { get; } =
    [
        new(0, ["odd-friend", "friend-to-your-end"]),
        new(1, ["paper-kite", "folded-note", "ink-and-string"]),
        new(2, ["lantern-walk", "hollow-step", "moth-waltz"]),
        new(3, ["brass-alley", "steam-whistle", "rail-runner"]),
        new(4, ["salt-spray", "harbor-lights", "undertow"]),
        new(5, ["frost-bells", "snow-globe", "white-out"]),
        new(6, ["clockwork-bloom", "gear-teeth", "spring-loaded", "wound-up"]),
        new(7, ["desert-mirage", "sandglass", "dune-chase"]),
        new(8, ["storm-front", "thunder-court", "eye-of-the-gale", "last-word"]),
    ];

    public static IEnumerable<string> AllSongs => Weeks.SelectMany(w => w.Songs);

    public static string ScorePath(string assetsDirectory, string song) =>
        Path.Combine(assetsDirectory, "scores", song + ScoreExtension);

    public static string ChartPath(string assetsDirectory, string song, Difficulty difficulty) =>
        Path.Combine(assetsDirectory, "charts", Chart.FileName(song, difficulty));

    /// <summary>
    /// Reads and parses a song's score. A missing or unreadable file throws an <see cref="IOException"/> and a
    /// bad score a <see cref="ScoreFormatException"/> naming the line; the caller logs it and plays on without the song.
    /// </summary>
    public static Score LoadScore(string assetsDirectory, string song) =>
        ScoreParser.Parse(File.ReadAllText(ScorePath(assetsDirectory, song)));
}
