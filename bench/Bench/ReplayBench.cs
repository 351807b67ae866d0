using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// Makes a fixture set of plays through the game's own song scene (the autoplayer, perfect or sloppy: arrows let pass,
/// pressed early and late), one a week and difficulty each way, at several logic rates, keeps every replay they
/// write, then re-runs each headless and compares score, counts and accuracy with what the play got.
/// Usage: bash bench/run replay
/// </summary>
public sealed class ReplayBench : IMeasurement
{
    public string Name => "replay";

    public string Summary => "re-runs the replays of 54 plays over every week and difficulty: mismatches (should be 0), time per replay";

    static readonly double[] Steps = [1.0 / 500, 1.0 / 120, 1.0 / 60];

    static double Sloppy(int n) => n % 6 == 2 ? double.NaN : n % 4 == 1 ? -0.055 : n % 4 == 3 ? 0.065 : 0;

    public int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("tug-replay-bench-").FullName;
        try
        {
            Preferences.Shared = new Preferences(data);
            var fixtures = Path.Combine(data, "fixtures");
            Directory.CreateDirectory(fixtures);
            var plays = 0;
            foreach (var week in SongCatalogue.Weeks)
            {
                string[] difficulties = ["easy", "normal", "hard"];
                for (var d = 0; d < difficulties.Length; d++)
                {
                    foreach (var sloppy in new[] { false, true })
                    {
                        var song = week.Songs[(d + (sloppy ? 1 : 0)) % week.Songs.Count];
                        // Free play plays the normal chart; the other difficulties are played in story mode.
                        var story = difficulties[d] != "normal" || sloppy;
                        var file = Play(song, difficulties[d], story, sloppy, Steps[plays % Steps.Length]);
                        File.Copy(file, Path.Combine(fixtures, $"{plays:000}-{song}-{difficulties[d]}{Replay.Extension}"));
                        plays++;
                    }
                }
            }
            var mismatches = 0;
            var times = new List<double>();
            foreach (var file in Directory.GetFiles(fixtures).Order())
            {
                var replay = Replay.Load(file, out var problem) ?? throw new InvalidDataException($"{file}: {problem}");
                var clock = Stopwatch.StartNew();
                var outcome = ReplayRunner.Run(replay);
                times.Add(clock.Elapsed.TotalMilliseconds);
                var same = outcome.Reproduces(replay);
                if (!same) mismatches++;
                var differs = same ? "" : $" - re-run: {outcome.Result?.ToString() ?? outcome.Problem}";
                Console.WriteLine($"{Path.GetFileName(file)}: {replay.Result}{differs}");
            }
            times.Sort();
            var median = times.Count == 0 ? 0 : times[times.Count / 2];
            Console.WriteLine($"replay: {times.Count} replays, {mismatches} mismatches, median {median:0} ms per replay");
            return mismatches == 0 && times.Count >= 50 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Plays SONG to its results and returns the path of the replay it kept.</summary>
    static string Play(string song, string difficulty, bool story, bool sloppy, double step)
    {
        GameData.Reset();
        SongChoice.Choose(song, difficulty, story);
        var runner = new HeadlessRunner(step: step);
        runner.Engine.Get<RunChoices>().Autoplay = true;
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Prototype);
        runner.Frame();
        GameManager.instance!.SceneObject.GetComponent<Autoplay>()!.lean = sloppy ? Sloppy : null;
        runner.Until(() => !GameManager.instance!.coroutineEnabled && UiManager.instance!.gameOverPanel is { ActiveSelf: true }, 900);
        var kept = UiManager.instance!.keptPlay?.Replay ?? throw new InvalidOperationException($"{song} ({difficulty}) kept no replay");
        return PlayArchive.PathOf(runner.Engine.Get<RecordBook>(), kept);
    }
}
