using System.Diagnostics;
using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// The catalogued songs as the game ships them (the scores copied next to the runner), and helpers the music measurements share.
/// </summary>
static class MusicSongs
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static IEnumerable<(string Song, SongPlan Plan)> All() =>
        SongCatalogue.AllSongs.Select(song => (song, SongPlan.Build(SongCatalogue.LoadScore(Assets, song))));

    /// <summary>Keeps the run on one core, so a figure means what one core can do.</summary>
    public static void PinToOneCore()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            Process.GetCurrentProcess().ProcessorAffinity = 1;
        }
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1
            ? sorted[sorted.Length / 2]
            : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
