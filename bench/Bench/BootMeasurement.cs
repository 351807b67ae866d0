using System.Diagnostics;
using System.Text;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// Start-up of the built game, warm (the program and its files already cached), in a fresh virtual display: the time
/// from starting the process to its first frame on screen, seen from outside through the X server; to the first
/// frame of the title for a returning player (consent given on an earlier launch, no key pressed); to the first
/// frame of the main menu; and to the first frame of the song scene with <c>--song</c>. The scene times come from
/// the game's log, whose lines are stamped when the frame has been presented. Median of five launches each.
/// </summary>
public sealed class BootMeasurement : IMeasurement
{
    const int Launches = 5;
    const string Title = "Splash";
    const string Menu = "MainMenu";
    const string SongScene = "Prototype";
    const double GiveUpSeconds = 60;

    public string Name => "boot";


    public string Summary =>
        "process start to first frame, title (returning player), main menu and song scene ready, built game under Xvfb (median of 5)";

    public int Run(string[] args) =>
        args.Length > 0 && args[0] == VirtualDisplay.Inside ? Measure() : VirtualDisplay.RunInside(Name, args);

    static int Measure()
    {
        var firstFrames = new List<double>();
        var songReady = new List<double>();
        var menu = new List<double>();
        var titles = new List<double>();
        // One launch the way a player starts the game (pressing on through the consent screen and the title) finds
        // out whether it opens on a main menu at all.
        var measureMenu = Launch([], Menu) is { Scene: not null };
        for (var i = 0; i < Launches; i++)
        {
            var song = Launch(["--song", "odd-friend"], SongScene);
            // A launch that could not open the display (the server busy with the one before) is run again, not counted.
            bool NoDisplay() => song.FirstFrame == null && song.Errors.Contains("display", StringComparison.OrdinalIgnoreCase);
            for (var retry = 0; retry < 2 && NoDisplay(); retry++)
            {
                Console.WriteLine($"launch {i + 1} could not open the display; launching again");
                Thread.Sleep(500);
                song = Launch(["--song", "odd-friend"], SongScene);
            }
            if (song.FirstFrame is not { } first || song.Scene is not { } ready)
            {
                Console.Error.WriteLine(
                    $"boot: launch {i + 1} showed no {(song.FirstFrame == null ? "frame" : "song scene")}:\n{song.Errors}");
                return 1;
            }
            firstFrames.Add(first);
            songReady.Add(ready);
            var line = $"launch {i + 1}: first frame {first:F0} ms, song ready {ready:F0} ms";
            if (Launch([], Title, ReturningPlayer).Scene is { } title)
            {
                titles.Add(title);
                line += $", title {title:F0} ms";
            }
            if (measureMenu && Launch([], Menu).Scene is { } shown)
            {
                menu.Add(shown);
                line += $", menu {shown:F0} ms";
            }
            Console.WriteLine(line);
        }
        var menuFigure = menu.Count > 0 ? $"{Median(menu):F0} ms" : "n/a";
        if (menu.Count == 0) Console.WriteLine($"no scene '{Menu}' was shown on a plain start, so the menu figure is n/a");
        var titleFigure = titles.Count > 0 ? $"{Median(titles):F0} ms" : "n/a";
        Console.WriteLine(
            $"boot: first frame {Median(firstFrames):F0} ms, title {titleFigure}, menu {menuFigure}, song ready {Median(songReady):F0} ms");
        return 0;
    }

    /// <summary>
    /// One launch with ARGS (on a data folder SEED fills first) until SCENE's first frame has been presented (or the
    /// game gave up); the log is looked at every 50 ms. The main menu lies behind the consent screen and the title,
    /// which wait for a press: on the way to it Enter is pressed every 50 ms from the first frame on, as an eager
    /// player would, until the menu is on screen.
    /// </summary>
    static (double? FirstFrame, double? Scene, string Errors) Launch(string[] args, string scene, Action<string>? seed = null)
    {
        var data = Directory.CreateTempSubdirectory("tug-boot-").FullName;
        seed?.Invoke(data);
        var errors = new StringBuilder();
        using var watch = new WindowWatch(HostSettings.Title);
        var pressOn = scene == Menu;
        var presented = $"first frame of scene '{scene}' presented";
        try
        {
            var startedAt = DateTime.UtcNow;
            var clock = Stopwatch.StartNew();
            // The song scene is the first scene of its launch; the title and the menu come after the consent scene's wait.
            var first = scene == SongScene;
            using var game = VirtualDisplay.StartGame(data, errors, [.. args, "--frames", first ? "30" : "3000"]);
            using var keys = pressOn ? KeyPresses.Start() : null;
            double? firstFrame = null;
            var nextPress = 0.0;
            while (!game.HasExited && clock.Elapsed.TotalSeconds < GiveUpSeconds)
            {
                if (firstFrame == null && watch.ShowsAFrame()) firstFrame = clock.Elapsed.TotalMilliseconds;
                if (!first && firstFrame != null && clock.Elapsed.TotalMilliseconds >= nextPress)
                {
                    if (VirtualDisplay.LoggedAt(data, presented).Any()) break;
                    keys?.Press("Return");
                    nextPress = clock.Elapsed.TotalMilliseconds + 50;
                }
                Thread.Sleep(1);
            }
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            var shown = VirtualDisplay.LoggedAt(data, $"first frame of scene '{scene}' presented")
                .Select(t => (t - startedAt).TotalMilliseconds)
                .Cast<double?>().FirstOrDefault();
            lock (errors) return (firstFrame, shown, errors.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A data folder of a player who agreed to the privacy terms on an earlier launch.</summary>
    static void ReturningPlayer(string data) => new Preferences(data).SetInt(PrefKeys.ConsentGiven, 1);

    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>One xdotool fed a command a line: it gives the game's window the keyboard, then presses keys on it. An
    /// xdotool that gave up (the window found before it could take the focus: X answers BadMatch and xdotool ends) is
    /// started again at the next press.</summary>
    sealed class KeyPresses : IDisposable
    {
        Process xdotool;

        KeyPresses(Process xdotool) => this.xdotool = xdotool;

        public static KeyPresses Start() => new(Focused());

        static Process Focused()
        {
            var start = new ProcessStartInfo("xdotool")
            {
                RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            start.ArgumentList.Add("-");
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.StandardInput.AutoFlush = true;
            // No window manager runs under Xvfb: the window gets the focus once it is on screen.
            process.StandardInput.WriteLine($"search --sync --onlyvisible --name {HostSettings.Title.Split(' ')[0]} windowfocus --sync %1");
            return process;
        }

        public void Press(string key)
        {
            try
            {
                if (!xdotool.HasExited)
                {
                    xdotool.StandardInput.WriteLine($"key --delay 0 {key}");
                    return;
                }
            }
            catch (IOException)
            {
                // It ended between the look and the write: started again below.
            }
            xdotool.Dispose();
            xdotool = Focused();
        }

        public void Dispose()
        {
            try
            {
                xdotool.StandardInput.Close();
            }
            catch (IOException)
            {
                // Already gone.
            }
            if (!xdotool.WaitForExit(2000)) xdotool.Kill();
            xdotool.Dispose();
        }
    }
}
