using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Bench;

/// <summary>
/// The cost of one logic frame (contacts, per-frame steps, routines) while autoplay plays the densest chart of the
/// game at the default logic rate, from the first note timer to the song's end.
/// </summary>
public sealed class SongFrameMeasurement : IMeasurement
{
    public string Name => "song-frame";

    public string Summary => "cost of one logic frame while autoplay plays the densest chart (p50, p99)";

    public int Run(string[] args)
    {
        var (song, difficulty, rate) = SongPlay.Densest();
        Console.WriteLine($"densest chart: {song} ({difficulty}), {rate:F1} entries a second");
        var play = SongPlay.Start(song, difficulty);
        var times = new List<double>();
        var clock = new Stopwatch();
        while (play.Game.coroutineEnabled)
        {
            clock.Restart();
            play.Runner.Frame();
            times.Add(clock.Elapsed.TotalMicroseconds);
        }
        times.Sort();
        Console.WriteLine($"{times.Count} frames, {GameData.sick} sick of {play.PlayerNotes} notes, {GameData.miss} missed, " +
                          $"{play.Runner.Engine.Faults.Count} faults");
        Console.WriteLine($"song-frame: p50 {Percentile(times, 0.5):F1} us, p99 {Percentile(times, 0.99):F1} us");
        return 0;
    }

    internal static double Percentile(List<double> sorted, double p) =>
        sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
}

/// <summary>A song played by autoplay in a headless world at the default logic rate of 500 frames a second.</summary>
sealed class SongPlay
{
    public required HeadlessRunner Runner { get; init; }

    public GameManager Game => GameManager.instance!;

    public int PlayerNotes => Game.rootSong!.song!.notes!.Where(s => s.mustHitSection).Sum(s => s.sectionNotes!.Count);

    /// <summary>Opens SONG at DIFFICULTY in story mode and runs until both tracks have started; CHART replaces its own.</summary>
    public static SongPlay Start(string song, string difficulty, Root? chart = null)
    {
        GameData.Reset();
        SongChoice.Choose(song, difficulty, story: true);
        var runner = new HeadlessRunner();
        runner.Engine.Get<RunChoices>().Autoplay = true;
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Prototype);
        var play = new SongPlay { Runner = runner };
        if (chart != null)
        {
            // The scene reads its own chart when it starts, in its first frame; the countdown comes after.
            runner.Frame();
            play.Game.rootSong = chart;
        }
        runner.Until(() => !double.IsNaN(play.Game.songStartTime), limit: 20);
        return play;
    }

    /// <summary>The chart with the most entries a second over its span, among every song and difficulty.</summary>
    public static (string Song, string Difficulty, double Rate) Densest()
    {
        var best = ("", "", 0.0);
        foreach (var song in SongCatalogue.AllSongs)
        {
            foreach (var difficulty in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
            {
                var root = ChartAsset.Read(Assets.Shared.ReadText("charts/" + Chart.FileName(song, difficulty)), out _);
                var times = root?.song?.notes?.SelectMany(s => s.sectionNotes ?? []).Select(e => e[0]).ToList();
                if (times is not { Count: > 1 }) continue;
                var rate = times.Count / Math.Max(1, (times.Max() - times.Min()) / 1000);
                if (rate > best.Item3) best = (song, Chart.DifficultyName(difficulty), rate);
            }
        }

        return best;
    }
}
