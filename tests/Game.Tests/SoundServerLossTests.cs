using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using TugOfTunes.Music;
using TugOfTunes.Tests.Platform;
using Xunit.Abstractions;

namespace TugOfTunes.Tests;

/// <summary>
/// Needs a virtual display and a PulseAudio server binary (the test starts its own server). Skipped with the
/// reason outside CI when either is missing; under CI it always runs.
/// </summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        if (GameProcess.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed (.ci/run installs it)";
        else if (GameProcess.FindOnPath("pulseaudio") == null) Skip = "pulseaudio is not installed (.ci/run installs it)";
    }
}

/// <summary>The game playing through a real sound server that dies in the middle of a song and later comes back.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed partial class SoundServerLossTests(ITestOutputHelper output) : IDisposable
{
    // A short song: the kill, the five seconds before the device is given up and the rest of the song all fit.
    const string Song = "odd-friend";
    const string ShortArrangement = "tempo 140\narrange break verse-p\n";

    readonly TempFolder folder = new();
    readonly ConcurrentQueue<(double At, string Line)> lines = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Process? server;

    public void Dispose()
    {
        StopServer();
        folder.Dispose();
    }

    string Socket => folder.File("pulse/native");

    [SoundServerFact]
    public void LosingTheSoundServerMidSongNeitherStopsTheSongNorHoldsUpClosing()
    {
        using var xvfb = StartGame();
        try
        {
            var (songStart, length, handOver) = LoseTheServerMidSong();
            Assert.InRange(length, 8, 14);
            Assert.InRange(handOver.At - songStart.At, 1.5 + 4, 1.5 + 7);

            // The song runs out on the wall clock: logic frames kept going through the loss.
            var over = WaitFor("song over:", length + 10);
            Assert.InRange(over.At - songStart.At, length - 0.2, length + 1.0);
            var gameTime = double.Parse(GameTime().Match(over.Line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(gameTime, length, length + 0.6);

            // Between songs the game finds the server again.
            StartServer(Socket);
            WaitFor("answers again", 15);
            AssertClosesWithinASecond(xvfb);
        }
        finally
        {
            Finish(xvfb);
        }
    }

    [SoundServerFact]
    public void ASoundServerBackMidSongIsHeardWithinASecondWhereTheSongIs()
    {
        using var xvfb = StartGame();
        try
        {
            var (songStart, length, handOver) = LoseTheServerMidSong();
            // Back with about four seconds of the song to go.
            WaitUntil(handOver.At + 0.3);
            StartServer(Socket);
            var back = clock.Elapsed.TotalSeconds;

            var answered = WaitFor("answers again", 3);
            Assert.InRange(answered.At - back, 0, 1.0);
            // The tracks come back where the arrows' clock stands (on the stall's five seconds behind it, they would be
            // heard 5,000 ms off), so the clock has next to nothing to lean off.
            var heardAgain = WaitFor("song clock: the song is heard again", 3);
            var gapMs = double.Parse(HeardAgainGap().Match(heardAgain.Line).Groups[1].Value,
                System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(gapMs, -60, 60);
            Assert.InRange(heardAgain.At - back, 0, 1.0);

            var over = WaitFor("song over:", length + 10);
            Assert.InRange(over.At - songStart.At, length - 0.2, length + 1.0);
            AssertClosesWithinASecond(xvfb);
        }
        finally
        {
            Finish(xvfb);
        }
    }

    [SoundServerFact]
    public void ClosingWhileTheDeadDeviceIsStillAwaitedEndsWithinASecond()
    {
        using var xvfb = StartGame();
        try
        {
            WaitFor("audio: sound plays through the ", 30);
            var songStart = WaitFor("song start:", 30);
            WaitUntil(songStart.At + 1);
            StopServer();
            // The device has stopped asking for sound but is not given up yet: closing it would wait forever.
            WaitUntil(clock.Elapsed.TotalSeconds + 1.5);
            AssertClosesWithinASecond(xvfb);
            // Raylib's device waits on the dead server as it closes and is left behind; the sound server's own
            // output has nothing to wait for once its write has failed.
            if (lines.Any(l => l.Line.Contains("through the raylib device")))
                Assert.Contains(lines, l => l.Line.Contains("did not close within"));
        }
        finally
        {
            Finish(xvfb);
        }
    }

    /// <summary>Kills the server 1.5 s into the song and waits for the game to go on without it.</summary>
    ((double At, string Line) SongStart, double Length, (double At, string Line) HandOver) LoseTheServerMidSong()
    {
        WaitFor("audio: sound plays through the ", 30);
        var songStart = WaitFor("song start:", 30);
        var length = double.Parse(SongLength().Match(songStart.Line).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        WaitUntil(songStart.At + 1.5);
        StopServer();
        return (songStart, length, WaitFor("sound goes on on the null device", 10));
    }

    /// <summary>The short-song build under a virtual display, playing by itself through the test's own sound server.</summary>
    Process StartGame()
    {
        var game = ShortSongBuild();
        StartServer(Socket);
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment["PULSE_SERVER"] = "unix:" + Socket;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // --verbose: the information lines this test follows go to the terminal too, not only to log.txt.
        foreach (var a in new[]
                 { "-a", "-s", "-screen 0 1280x1024x24", dotnet, game, "--autoplay", "--verbose", "--data-dir", folder.File("data") })
        {
            start.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(start)!;
        xvfb.OutputDataReceived += (_, e) => Keep(e.Data);
        xvfb.ErrorDataReceived += (_, e) => Keep(e.Data);
        xvfb.BeginOutputReadLine();
        xvfb.BeginErrorReadLine();
        return xvfb;
    }

    /// <summary>SIGTERM, as the window's close button or a polite kill: the game's process must be gone within a second.</summary>
    void AssertClosesWithinASecond(Process xvfb)
    {
        var pid = GamePid(xvfb.Id);
        var asked = clock.Elapsed.TotalSeconds;
        Process.Start("kill", ["-TERM", pid.ToString()])!.WaitForExit();
        while (Directory.Exists($"/proc/{pid}") && clock.Elapsed.TotalSeconds - asked < 5) Thread.Sleep(10);
        var took = clock.Elapsed.TotalSeconds - asked;
        output.WriteLine($"closed {took * 1000:F0} ms after SIGTERM");
        Assert.InRange(took, 0, 1.0);
    }

    void Finish(Process xvfb)
    {
        if (!xvfb.WaitForExit(10_000)) xvfb.Kill(entireProcessTree: true);
        foreach (var (at, line) in lines) output.WriteLine($"{at,7:F2} {line}");
    }

    /// <summary>The built game copied beside a shortened score and charts made from it; returns the game's path.</summary>
    string ShortSongBuild()
    {
        var from = AppContext.BaseDirectory;
        var to = folder.File("game");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Contains(Path.DirectorySeparatorChar) && !relative.StartsWith("assets") && !relative.StartsWith("runtimes"))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
        var assets = Path.Combine(to, "assets");
        var scorePath = SongCatalogue.ScorePath(assets, Song);
        var text = string.Join("\n", File.ReadAllLines(scorePath).Where(l => !l.StartsWith("arrange") && !l.StartsWith("tempo")));
        File.WriteAllText(scorePath, text + "\n" + ShortArrangement);
        foreach (var (name, json) in SongCharts.ForSong(SongCatalogue.LoadScore(assets, Song)))
            File.WriteAllText(Path.Combine(assets, "charts", name), json);
        return Path.Combine(to, "TugOfTunes.dll");
    }

    /// <summary>A PulseAudio server of the test's own, on SOCKET, with a null sink; nothing of the machine's is used.</summary>
    void StartServer(string socket)
    {
        var runtime = Path.GetDirectoryName(socket)!;
        Directory.CreateDirectory(runtime);
        var start = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-level=error",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1", "-L", "module-null-sink sink_name=test_sink",
                 })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PULSE_RUNTIME_PATH"] = runtime;
        start.Environment["HOME"] = runtime;
        server = Process.Start(start)!;
        server.ErrorDataReceived += (_, e) => Keep(e.Data is null ? null : "pulseaudio: " + e.Data);
        server.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket) && waited.Elapsed.TotalSeconds < 10 && !server.HasExited) Thread.Sleep(20);
        Assert.True(File.Exists(socket), "the test's PulseAudio server did not start");
    }

    /// <summary>Kills the server outright, as a crash would: no goodbye to its clients.</summary>
    void StopServer()
    {
        if (server is not { HasExited: false }) return;
        server.Kill();
        server.WaitForExit();
        server.Dispose();
        server = null;
        // The dead server's socket stays behind; gone, a restarted server is ready once its socket appears.
        File.Delete(Socket);
    }

    void Keep(string? line)
    {
        if (line != null) lines.Enqueue((clock.Elapsed.TotalSeconds, line));
    }

    (double At, string Line) WaitFor(string text, double seconds)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < until)
        {
            foreach (var entry in lines)
            {
                if (entry.Line.Contains(text))
                    return entry;
            }

            Thread.Sleep(10);
        }
        throw new TimeoutException($"no line with \"{text}\" within {seconds} s");
    }

    void WaitUntil(double at)
    {
        while (clock.Elapsed.TotalSeconds < at) Thread.Sleep(5);
    }

    /// <summary>The game's own process, a child of xvfb-run.</summary>
    static int GamePid(int xvfbRun)
    {
        var children = File.ReadAllText($"/proc/{xvfbRun}/task/{xvfbRun}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var child in children)
        {
            if (File.ReadAllText($"/proc/{child}/cmdline").Contains("TugOfTunes.dll"))
                return int.Parse(child);
        }

        throw new InvalidOperationException("the game's process is not among xvfb-run's children");
    }

    [GeneratedRegex(@"heard again (-?[0-9]+) ms from the clock")]
    private static partial Regex HeardAgainGap();

    [GeneratedRegex(@"song start: "".*"", ([0-9.]+) s")]
    private static partial Regex SongLength();

    [GeneratedRegex(@"after ([0-9.]+) s of game time")]
    private static partial Regex GameTime();
}
