using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform;

namespace TugOfTunes.Bench;

/// <summary>
/// Memory over a session in the real window under a virtual display: the song scene loaded for one song of every
/// week and then for the first three again, each played by autoplay for a few seconds (and until its tracks are
/// rendered) and then ended as at its last note, as the game's own loop does it (the window host, its textures on
/// the graphics side, the sound card if there is one). Resident memory is read
/// from /proc at each song's start and the peak at the end; growth on repeats is how much more the repeated songs'
/// starts hold at most than the first round's starts did at most (the very first start comes before any picture is
/// on the graphics side, so it is no fair base on its own).
/// </summary>
public sealed class SessionMemoryMeasurement : IMeasurement
{
    const double PlaySeconds = 6;
    const int Repeats = 3;

    public string Name => "session-memory";

    public string Summary => "peak resident memory over one song of every week then three again, in the window, and growth on the repeats";

    public int Run(string[] args) =>
        args.Length > 0 && args[0] == VirtualDisplay.Inside ? Measure() : VirtualDisplay.RunInside(Name, args);

    static int Measure()
    {
        var engine = new Engine();
        Shell.Register(engine);
        ArtBook.FollowScenes(engine);
        Autoplay.enabled = true;
        using var host = RaylibHost.Open(new HostSettings { WindowSize = (1280, 720) });
        if (host == null) return 1;
        using var audio = new AudioSystem((IAudioOutput?)RaylibAudioOutput.TryOpen() ?? new NullAudioOutput());
        engine.Set(audio);

        var firsts = SongCatalogue.Weeks.Select(w => w.Songs[0]).ToList();
        var session = firsts.Concat(firsts.Take(Repeats)).ToList();
        var atStart = new List<double>();
        var next = 0;
        AsyncSceneLoad? load = null;
        var playing = new Stopwatch();
        host.Run(engine, () =>
        {
            if (load is { IsDone: false }) return true;
            if (GameManager.instance is { } game && load != null)
            {
                // Autoplay presses start; the few seconds of play count from the moment both tracks are under way.
                if (double.IsNaN(game.songStartTime)) return true;
                if (!playing.IsRunning) playing.Restart();
                // A real song lasts minutes, far longer than rendering its tracks takes: played for a few seconds, it
                // waits for the rendering too, which holds the tracks until it is done.
                if (playing.Elapsed.TotalSeconds < PlaySeconds || SongTracks.For(session[next - 1]) is { Rendering.IsCompleted: false }) return true;
                if (game.coroutineEnabled)
                {
                    // The song ends as it would at its last note: spawning and both tracks stop, then the game moves on.
                    game.GameOver();
                    return true;
                }
                // Its tracks stop a moment after the song is over; the results panel comes after that.
                if (game.songInst is { IsPlaying: true } || game.songVoices is { IsPlaying: true }) return true;
                Console.WriteLine($"{session[next - 1]}: {atStart[^1]:F0} MB at its start");
            }
            if (next == session.Count) return false;
            SongChoice.Choose(session[next++], "normal", story: true);
            load = engine.Scenes.LoadAsync(SceneNames.Prototype);
            playing.Reset();
            // The start is the moment the scene has been built.
            engine.Scenes.Loaded += Started;
            return true;

            void Started(string _)
            {
                engine.Scenes.Loaded -= Started;
                atStart.Add(ResidentMegabytes("VmRSS"));
            }
        });
        if (atStart.Count != session.Count || engine.Faults.Count > 0)
        {
            Console.Error.WriteLine($"session-memory: {atStart.Count} of {session.Count} songs started, {engine.Faults.Count} faults");
            return 1;
        }
        var growth = atStart.Skip(firsts.Count).Max() - atStart.Take(firsts.Count).Max();
        Console.WriteLine($"session-memory: peak {ResidentMegabytes("VmHWM"):F0} MB, growth on repeats {Math.Max(0, growth):F0} MB");
        return 0;
    }

    /// <summary>A figure of this process from /proc/self/status (VmRSS now, VmHWM the peak), in megabytes.</summary>
    static double ResidentMegabytes(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":"));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }
}
