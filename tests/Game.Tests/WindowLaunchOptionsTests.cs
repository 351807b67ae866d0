/*
 * Checks the game's command line at two levels. Most tests hand an argument array straight to
 * LaunchOptions.Parse and look at the options it returns or the LaunchOptionsException it throws.
 * The last two start the built game through GameProcess, because exit codes, terminal output and
 * the log only exist in a real run. Neither needs a display: one stops at a bad option and the
 * other runs headless.
 */
using TugOfTunes.Game;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests;

public sealed class WindowLaunchOptionsTests
{
    /// <summary>
    /// Mixes "--name value" with "--name=value" in one command line. --frames has to be there
    /// because --screenshot is refused without it. Relative paths come back absolute, so the
    /// expected ones are resolved against the same current folder.
    /// </summary>
    [Fact]
    public void ReadsEveryOptionInBothSpellings()
    {
        var o = LaunchOptions.Parse(["--windowed", "800x600", "--frames=30", "--screenshot", "out.png", "--logic-rate", "1000",
            "--data-dir=saves"]);

        Assert.Equal((800, 600), o.WindowSize);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("out.png"), o.Screenshot);
        Assert.Equal(1000, o.LogicRate);
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// Options left out stay null rather than zero or empty, so callers can tell "not given" from a
    /// value.
    /// </summary>
    [Fact]
    public void DefaultsRunTheWindowAtFiveHundredLogicFrames()
    {
        var o = LaunchOptions.Parse([]);
        Assert.Equal((null, null, null, 500, false), (o.WindowSize, o.Frames, o.Screenshot, o.LogicRate, o.Headless));
    }

    /// <summary>
    /// The first string of each row is a fragment of the expected message; the rest become the
    /// command line. An option name standing where a value belongs is refused, so "--song
    /// --headless" does not take "--headless" as a song. The .bmp row also passes --frames, which
    /// keeps the missing --frames rule from being the one that answers.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'song'", "song")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--song needs a value (NAME), not the option '--headless'", "--song", "--headless")]
    [InlineData("--data-dir needs a value (DIR), not the option '--frames'", "--data-dir", "--frames", "5")]
    [InlineData("--frames must be a whole number", "--frames", "0")]
    [InlineData("--frames must be a whole number", "--frames", "-3")]
    [InlineData("--frames must be a whole number", "--frames", "ten")]
    [InlineData("--frames is given twice", "--frames", "1", "--frames", "2")]
    [InlineData("--windowed must look like 1280x720", "--windowed", "1280")]
    [InlineData("--windowed width must be", "--windowed", "10x720")]
    [InlineData("--logic-rate must be", "--logic-rate", "100000")]
    [InlineData("does not end in .png", "--frames", "5", "--screenshot", "shot.bmp")]
    [InlineData("--screenshot needs --frames", "--screenshot", "shot.png")]
    [InlineData("cannot be used with --headless", "--headless", "--frames", "5", "--screenshot", "shot.png")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("not a usable path", "--data-dir", "")]
    [InlineData("--ads must be one of house, none", "--ads", "some")]
    [InlineData("--more-games must be an http or https address, not 'ftp://127.0.0.1/a'", "--more-games", "ftp://127.0.0.1/a")]
    [InlineData("--more-games must be an http or https address", "--more-games", "games.json")]
    [InlineData("--more-games must be an http or https address", "--more-games", "localhost:8765/games.json")]
    [InlineData("--more-games must be an http or https address", "--more-games", "http://")]
    [InlineData("--more-games must be an http or https address", "--more-games", "")]
    public void RejectsBadCommandLines(string expected, params string[] args)
    {
        // Throws accepts this exact exception type only, so another exception escaping from Parse
        // fails the row.
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The address must come back exactly as typed: an upper-case scheme is accepted and not
    /// rewritten.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8765/games.json")]
    [InlineData("HTTPS://games.example.org/list")]
    public void TakesAWebAddressForTheMoreGamesList(string address) =>
        Assert.Equal(address, LaunchOptions.Parse(["--more-games", address]).MoreGames);

    [Fact]
    public void BadOptionExitsWithUsage()
    {
        var (code, output) = GameProcess.Run(underXvfb: false, "--no-such-option");

        // A bad command line exits with 2, apart from the 1 that WindowFailureTests expects when
        // the window cannot work.
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--no-such-option'", output);
        Assert.Contains("usage: TugOfTunes", output);
    }

    /// <summary>
    /// Both runs must log the same summary; only the verbose one may repeat it on the terminal.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeadlessRunStepsTheSceneAndKeepsTheTerminalQuietUnlessVerbose(bool verbose)
    {
        using var folder = new TempFolder();
        string[] args = ["--headless", "--frames", "50", "--data-dir", folder.Path];
        var (code, output) = GameProcess.Run(underXvfb: false, verbose ? [.. args, "--verbose"] : args);

        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(folder.Path, "log.txt"));
        Assert.Contains("headless run: 50 frames, 0 faults", log);
        // Information belongs in the log; the terminal only gets it when asked.
        Assert.Equal(verbose, output.Contains("[info] headless run: 50 frames, 0 faults"));
        // Holds in both modes, since errors would reach the terminal even without --verbose.
        Assert.DoesNotContain("[error]", output);
    }
}
