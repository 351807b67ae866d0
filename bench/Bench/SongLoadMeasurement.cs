using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Backends.Headless;

namespace TugOfTunes.Bench;

/// <summary>
/// The time from asking for "Prototype" asynchronously to the scene being built and set up, for songs whose tracks
/// have not been rendered yet in this run, as the in-song loading screen does it: activation held until the progress
/// reaches 0.9.
/// </summary>
public sealed class SongLoadMeasurement : IMeasurement
{
    const int Songs = 9;

    public string Name => "song-load";


    public string Summary => "time to load the song scene asynchronously for songs not yet rendered";

    public int Run(string[] args)
    {
        var runner = new HeadlessRunner();
        Shell.Register(runner.Engine);
        var times = new List<double>();
        // One song from each week, so that every load renders a song of its own.
        foreach (var song in SongCatalogue.Weeks.Select(w => w.Songs[^1]).Where(s => !SongTracks.Started(s)).Take(Songs))
        {
            SongChoice.Choose(song, "normal", story: true);
            var clock = Stopwatch.StartNew();
            var load = runner.Engine.Scenes.LoadAsync(SceneNames.Prototype)!;
            load.AllowSceneActivation = false;
            var frame = new Stopwatch();
            while (!load.IsDone)
            {
                if (load.Progress >= 0.9f) load.AllowSceneActivation = true;
                frame.Restart();
                runner.Frame();
            }
            var building = frame.Elapsed;
            // The scene's first frame sets the stage up (characters, chart, tracks): the load is not over before it.
            frame.Restart();
            runner.Frame();
            building += frame.Elapsed;
            times.Add(clock.Elapsed.TotalMilliseconds);
            // The last two frames built the scene and set it up: the hitch a player would see.
            Console.WriteLine($"{song}: {clock.Elapsed.TotalMilliseconds:F0} ms, of which building {building.TotalMilliseconds:F0} ms");
            if (GameManager.instance?.songInst?.Clip == null) Console.Error.WriteLine($"{song} loaded without its music");
        }
        times.Sort();
        Console.WriteLine($"song-load: {times[times.Count / 2]:F0} ms");
        return 0;
    }
}
