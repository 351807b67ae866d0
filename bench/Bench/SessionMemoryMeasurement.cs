using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Bench;

/// <summary>
/// Memory over a session: the song scene loaded for one song of every week and then for the first three again, each
/// played by autoplay for a few seconds (and until its tracks are rendered) and then ended as at its last note, as
/// the game's own loop does it. By default it runs headless at the game's own pace (logic at 500 Hz, drawing at 60 Hz
/// in real time), with <see cref="CardCopies"/> standing in for the graphics card, so that every picture the window
/// would upload is held in this process just as long, mipmaps included; what it leaves out is a graphics driver's own
/// memory. With <c>--window</c> it runs in the real window under a virtual display, where a software rasteriser
/// (its compiler, its copies of every texture, its frame buffers) adds its memory to the game's. Resident memory is
/// read from /proc at each song's start and the peak at the end; growth on repeats is how much more the repeated
/// songs' starts hold at most than the first round's starts did at most (the very first start comes before any
/// picture is on the graphics side, so it is no fair base on its own).
/// </summary>
public sealed class SessionMemoryMeasurement : IMeasurement
{
    const double PlaySeconds = 6;
    const int Repeats = 3;
    const string Window = "--window";

    public string Name => "session-memory";

    public string Summary =>
        "peak resident memory over one song of every week then three again (headless with the card's copies, or --window), " +
        "and growth on the repeats";

    public int Run(string[] args) =>
        !args.Contains(Window) ? Measure(window: false)
        : args[0] == VirtualDisplay.Inside ? Measure(window: true) : VirtualDisplay.RunInside(Name, args);

    static int Measure(bool window)
    {
        var engine = new Engine();
        Shell.Register(engine);
        ArtBook.FollowScenes(engine);
        engine.Get<RunChoices>().Autoplay = true;

        var firsts = SongCatalogue.Weeks.Select(w => w.Songs[0]).ToList();
        var session = firsts.Concat(firsts.Take(Repeats)).ToList();
        var atStart = new List<double>();
        var next = 0;
        AsyncSceneLoad? load = null;
        var playing = new Stopwatch();
        bool Step()
        {
            if (load is { IsDone: false }) return true;
            if (GameManager.instance is { } game && load != null)
            {
                // Autoplay presses start; the few seconds of play count from the moment both tracks are under way.
                if (double.IsNaN(game.songStartTime)) return true;
                if (!playing.IsRunning) playing.Restart();
                // A real song lasts minutes, far longer than rendering its tracks takes: played for a few seconds, it
                // waits for the rendering too, which holds the tracks until it is done.
                if (playing.Elapsed.TotalSeconds < PlaySeconds || SongTracks.For(session[next - 1]) is { Rendering.IsCompleted: false })
                    return true;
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
        }

        if (window ? !InWindow(engine, Step) : !Headless(engine, Step)) return 1;
        if (atStart.Count != session.Count || engine.Faults.Count > 0)
        {
            Console.Error.WriteLine($"session-memory: {atStart.Count} of {session.Count} songs started, {engine.Faults.Count} faults");
            return 1;
        }
        var growth = atStart.Skip(firsts.Count).Max() - atStart.Take(firsts.Count).Max();
        Console.WriteLine($"session-memory: peak {ResidentMegabytes("VmHWM"):F0} MB, growth on repeats {Math.Max(0, growth):F0} MB" +
                          (window ? " (window, software GL)" : ""));
        return 0;
    }

    static bool InWindow(Engine engine, Func<bool> step)
    {
        using var host = RaylibHost.Open(new HostSettings { WindowSize = (1280, 720) });
        if (host == null) return false;
        using var audio = new AudioSystem((IAudioOutput?)RaylibAudioOutput.TryOpen() ?? new NullAudioOutput());
        engine.Set(audio);
        host.Run(engine, step);
        return true;
    }

    /// <summary>Runs STEP with the engine at the window's pace: a logic frame every 2 ms, a drawn frame every 1/60 s,
    /// both held to the wall clock.</summary>
    static bool Headless(Engine engine, Func<bool> step)
    {
        using var audio = new AudioSystem(new NullAudioOutput());
        engine.Set(audio);
        using var card = new CardCopies();
        var runner = new HeadlessRunner(engine);
        var drawing = engine.Get<DrawingSystem>();
        var wall = Stopwatch.StartNew();
        var nextDraw = 0.0;
        var peakCard = 0L;
        while (step())
        {
            runner.Frame();
            if (runner.Clock >= nextDraw)
            {
                drawing.Render(card);
                peakCard = Math.Max(peakCard, card.Bytes);
                nextDraw += 1 / 60.0;
            }
            var ahead = runner.Clock - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        Console.WriteLine($"the card's copies peaked at {peakCard / 1048576.0:F0} MB");
        return true;
    }

    /// <summary>A figure of this process from /proc/self/status (VmRSS now, VmHWM the peak), in megabytes.</summary>
    static double ResidentMegabytes(string field)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":"));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }
}
