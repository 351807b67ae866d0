using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Bench;

/// <summary>
/// Time from a key press leaving the sender to the logic frame that delivers it, in the real window under a virtual X
/// display. The game's window host runs in this process with the demo scene; a long-lived xdotool takes one command
/// per line on its standard input (no process start per key), and each press is timed from the moment its command is
/// written. Both ends read the same monotonic clock (Stopwatch, CLOCK_MONOTONIC on Linux).
/// </summary>
public sealed class InputLag : IMeasurement
{
    const int DefaultPresses = 300;

    public string Name => "input-lag";


    public string Summary => "key press to the logic frame that delivers it, in the real window under Xvfb (p99)";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == VirtualDisplay.Inside) return Measure(args.Length > 1 ? int.Parse(args[1]) : DefaultPresses);
        return VirtualDisplay.RunInside(Name, args);
    }

    static int Measure(int presses)
    {
        var engine = new Engine();
        Shell.Register(engine);
        using var audio = new AudioSystem(new NullAudioOutput());
        engine.Set(audio);
        using var host = RaylibHost.Open(new HostSettings { WindowSize = (1280, 720) });
        if (host == null) return 1;
        engine.Scenes.Load(SceneNames.Demo);

        // Delivered runs inside the logic frame's control step: the moment the game sees the press.
        var seen = new List<(double Polled, double Frame)>();
        var sender = new KeySender(presses);
        engine.Get<InputSystem>().Delivered += e =>
        {
            if (e.Kind != InputKind.KeyDown) return;
            if (e.Key == Key.A) seen.Add((e.Timestamp, RaylibHost.Now()));
            else if (e.Key == Key.B) sender.Heard();
        };
        var sending = Task.Run(sender.Send);
        host.Run(engine, () => !sending.IsCompleted);
        if (sending.Exception is { } failed)
        {
            Console.Error.WriteLine($"input-lag: the sender failed: {failed.InnerException?.Message}");
            return 1;
        }
        return Report(sender.Sent, seen);
    }

    static int Report(IReadOnlyList<double> sent, IReadOnlyList<(double Polled, double Frame)> seen)
    {
        if (seen.Count != sent.Count)
        {
            Console.Error.WriteLine($"input-lag: {sent.Count} presses sent but {seen.Count} seen");
            return 1;
        }
        var total = new List<double>();
        var toPoll = new List<double>();
        for (var i = 0; i < sent.Count; i++)
        {
            total.Add((seen[i].Frame - sent[i]) * 1000);
            toPoll.Add((seen[i].Polled - sent[i]) * 1000);
        }
        Console.WriteLine($"presses: {sent.Count}");
        Console.WriteLine($"send -> first poll that sees it (xdotool, X server, window system): {Spread(toPoll)}");
        Console.WriteLine($"send -> logic frame that delivers it: {Spread(total)}");
        Console.WriteLine($"input-lag: p99 {Percentile(total, 99):F2} ms");
        return 0;
    }

    static string Spread(List<double> ms) =>
        $"median {Percentile(ms, 50):F2} ms, p99 {Percentile(ms, 99):F2} ms, max {ms.Max():F2} ms";

    /// <summary>Nearest-rank percentile.</summary>
    static double Percentile(List<double> values, double percent)
    {
        var sorted = values.Order().ToArray();
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>Feeds xdotool one command per line; presses land at random moments against the game's frames.</summary>
    sealed class KeySender(int presses)
    {
        readonly List<double> sent = new();
        volatile bool heard;

        public IReadOnlyList<double> Sent => sent;

        /// <summary>The game saw the warm-up key: the window has the keyboard.</summary>
        public void Heard() => heard = true;

        public void Send()
        {
            var start = new ProcessStartInfo("xdotool")
            {
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-");
            using var xdotool = Process.Start(start)!;
            var commands = xdotool.StandardInput;
            commands.AutoFlush = true;
            // No window manager runs under Xvfb: give the window the keyboard focus, then tap a warm-up key until the game
            // reports it, so that no measured press is sent before the window can take it.
            commands.WriteLine($"search --sync --name {HostSettings.Title.Split(' ')[0]} windowfocus --sync %1");
            var giveUp = RaylibHost.Now() + 20;
            while (!heard)
            {
                if (RaylibHost.Now() > giveUp) throw new InvalidOperationException("the window never received the warm-up key");
                commands.WriteLine("key --delay 0 b");
                Thread.Sleep(200);
            }
            Thread.Sleep(500);

            var random = new System.Random(7);
            for (var i = 0; i < presses; i++)
            {
                Thread.Sleep(random.Next(12, 40));
                // A random sub-millisecond phase as well, so presses fall anywhere within the 2 ms logic frames.
                SpinFor(random.NextDouble() * 0.002);
                sent.Add(RaylibHost.Now());
                commands.WriteLine("keydown --delay 0 a");
                Thread.Sleep(random.Next(4, 10));
                commands.WriteLine("keyup --delay 0 a");
            }
            Thread.Sleep(300);
            commands.Close();
            xdotool.WaitForExit(5000);
        }

        static void SpinFor(double seconds)
        {
            var until = RaylibHost.Now() + seconds;
            while (RaylibHost.Now() < until) Thread.SpinWait(16);
        }
    }
}
