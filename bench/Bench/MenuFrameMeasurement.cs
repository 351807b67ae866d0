using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// The cost of one logic frame of the main menu, every page built, at the default logic rate: the content page at
/// rest, the story page while the keys step the week and difficulty carousels and the wallet counts down after a
/// purchase, and the free-play page with the focus moving over its grid.
/// </summary>
public sealed class MenuFrameMeasurement : IMeasurement
{
    public string Name => "menu-frame";

    public string Summary => "p99 of a main-menu logic frame, every page built, keys and wallet at work (500 Hz, headless)";

    public int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("tug-bench-menu-").FullName;
        try
        {
            GameData.Reset();
            Preferences.Shared = new Preferences(folder);
            SavedProgress.Unlock(Preferences.Shared, 0);
            Preferences.Shared.SetInt(PrefKeys.Coins, 100_000);
            var runner = new HeadlessRunner();
            Shell.Register(runner.Engine);
            runner.Load(SceneNames.MainMenu);
            runner.Frames(50);
            var times = new List<double>();
            var clock = new Stopwatch();
            void Measure(int frames, Key? every = null, int period = 50)
            {
                for (var i = 0; i < frames; i++)
                {
                    if (every is { } key && i % period == 0)
                    {
                        runner.Press(key);
                        runner.Release(key);
                    }
                    clock.Restart();
                    runner.Frame();
                    times.Add(clock.Elapsed.TotalMicroseconds);
                }
            }

            Measure(1000);
            var loader = Loader.instance!;
            loader.StoryModeClicked();
            Measure(200);
            Measure(1000, Key.Right);
            loader.Next();
            loader.UnlockWeek();
            Measure(1000);
            loader.BackToMenu();
            loader.FreePlayClicked();
            Measure(200);
            Measure(1000, Key.Down, 20);
            times.Sort();
            Console.WriteLine(
                $"{times.Count} frames, {runner.Engine.Faults.Count} faults, p50 {SongFrameMeasurement.Percentile(times, 0.5):F1} us");
            Console.WriteLine($"menu-frame: p99 {SongFrameMeasurement.Percentile(times, 0.99):F1} us");
            return runner.Engine.Faults.Count == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
