using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform;

namespace TugOfTunes.Bench;

/// <summary>
/// Memory over a session in the real window under a virtual display: the song scene loaded for one song of every
/// week and then for the first three again, each played by autoplay for a few seconds, as the game's own loop does
/// it (the window host, its textures on the graphics side, the sound card if there is one). Resident memory is read
/// from /proc at each song's start and the peak at the end; growth on repeats is how much more a repeated song's
/// start holds than the same song's first start (the largest of the three).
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
        var played = Stopwatch.StartNew();
        host.Run(engine, () =>
        {
            if (load is { IsDone: false }) return true;
            if (load != null && played.Elapsed.TotalSeconds < PlaySeconds) return true;
            if (load != null) Console.WriteLine($"{session[next - 1]}: {atStart[^1]:F0} MB at its start");
            if (next == session.Count) return false;
            SongChoice.Choose(session[next++], "normal", story: true);
            load = engine.Scenes.LoadAsync(SceneNames.Prototype);
            // The start is the first frame after the scene is built; the timer starts there too.
            engine.Scenes.Loaded += Started;
            return true;

            void Started(string _)
            {
                engine.Scenes.Loaded -= Started;
                atStart.Add(ResidentMegabytes("VmRSS"));
                played.Restart();
            }
        });
        if (atStart.Count != session.Count || engine.Faults.Count > 0)
        {
            Console.Error.WriteLine($"session-memory: {atStart.Count} of {session.Count} songs started, {engine.Faults.Count} faults");
            return 1;
        }
        var growth = Enumerable.Range(0, Repeats).Max(i => atStart[firsts.Count + i] - atStart[i]);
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
