using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TugOfTunes.Bench;

/// <summary>
/// Processor time of the built game while autoplay plays a song in the real window under a virtual display, over
/// 30 seconds once the song is under way, read per thread from /proc: the main thread, all the game's threads, and
/// apart from them the rasteriser threads of software GL ("llvmpipe-…"), whose work a graphics card would do.
/// </summary>
public sealed partial class IdleCpuMeasurement : IMeasurement
{
    const double SampleSeconds = 30;
    // After the song scene's first frame: the countdown and the first notes, so the sample is of the song itself.
    const double SettleSeconds = 5;
    const string SoftwareGl = "llvmpipe";

    public string Name => "idle-cpu";


    public string Summary => "processor share of the main thread and all game threads over 30 s of a song in the window";

    public int Run(string[] args) =>
        args.Length > 0 && args[0] == VirtualDisplay.Inside ? Measure() : VirtualDisplay.RunInside(Name, args);

    static int Measure()
    {
        var data = Directory.CreateTempSubdirectory("tug-cpu-").FullName;
        var errors = new StringBuilder();
        using var game = VirtualDisplay.StartGame(data, errors, "--song", "odd-friend", "--autoplay");
        try
        {
            var giveUp = Stopwatch.StartNew();
            while (!VirtualDisplay.LoggedAt(data, "first frame of scene 'Prototype' presented").Any())
            {
                if (game.HasExited || giveUp.Elapsed.TotalSeconds > 60)
                {
                    Console.Error.WriteLine($"idle-cpu: the song scene never came on screen:\n{errors}");
                    return 1;
                }
                Thread.Sleep(50);
            }
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var before = Threads(game.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(SampleSeconds));
            var after = Threads(game.Id);
            var wall = clock.Elapsed.TotalSeconds;
            if (game.HasExited)
            {
                Console.Error.WriteLine($"idle-cpu: the game quit during the sample:\n{errors}");
                return 1;
            }

            // A thread that started during the sample counts from zero; one that ended is lost (none should).
            var used = after
                .Select(t => (t.Key, t.Value.Name,
                              Percent: (t.Value.Seconds - (before.TryGetValue(t.Key, out var b) ? b.Seconds : 0)) / wall * 100))
                .OrderByDescending(t => t.Percent).ToList();
            foreach (var (id, name, percent) in used.Where(t => t.Percent >= 0.05))
                Console.WriteLine($"  {name,-16} {(id == game.Id ? "(main)" : ""),-7} {percent,6:F1}%");
            var main = used.Single(t => t.Key == game.Id).Percent;
            var gameThreads = used.Where(t => !t.Name.StartsWith(SoftwareGl)).Sum(t => t.Percent);
            var renderer = used.Where(t => t.Name.StartsWith(SoftwareGl)).Sum(t => t.Percent);
            Console.WriteLine($"software GL rasteriser threads ({SoftwareGl}): {renderer:F1}% of a core, counted apart");
            Console.WriteLine($"idle-cpu: main {main:F1}% of a core, all game threads {gameThreads:F1}%");
            return 0;
        }
        finally
        {
            // A polite stop: the game closes its window and sound as on Ctrl+C.
            if (!game.HasExited) _ = kill(game.Id, 15);
            if (!game.WaitForExit(10_000)) game.Kill();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Each thread of process PID: its name and the seconds it has run, from the scheduler's own count.</summary>
    static Dictionary<int, (string Name, double Seconds)> Threads(int pid)
    {
        var threads = new Dictionary<int, (string, double)>();
        foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var id = int.Parse(Path.GetFileName(dir));
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                // schedstat: nanoseconds on a processor, then waiting, then time slices.
                var ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0]);
                threads[id] = (name, ns / 1e9);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thread ended while being read.
            }
        }
        return threads;
    }

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
