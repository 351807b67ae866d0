using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests;

/// <summary>
/// The real program started where the window cannot work: it must say in one line what is missing, on the terminal
/// and in its log, and exit with 1 (before these checks, a missing display ended in a segfault).
/// </summary>
public sealed class WindowFailureTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsWithOne()
    {
        AssertFailsWith("no display: set DISPLAY or run under xvfb-run", underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
    }

    [WindowTheory]
    [InlineData("no usable OpenGL 3.3", "gl")]
    [InlineData("no usable font: install fontconfig and a TrueType font", "font")]
    public void WithoutGlOrAFontTheGameSaysWhatIsMissing(string expected, string missing)
    {
        var environment = new Dictionary<string, string?>();
        if (missing == "gl")
        {
            // Mesa's software driver told to offer only OpenGL 2.1, below what the window asks for.
            environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        }
        else
        {
            // A fontconfig that knows one empty folder: no font at all.
            Directory.CreateDirectory(folder.File("no-fonts"));
            File.WriteAllText(folder.File("fonts.conf"),
                $"<?xml version=\"1.0\"?><fontconfig><dir>{folder.File("no-fonts")}</dir>" +
                $"<cachedir>{folder.File("cache")}</cachedir></fontconfig>");
            environment["FONTCONFIG_FILE"] = folder.File("fonts.conf");
        }
        AssertFailsWith(expected, underXvfb: true, environment);
    }

    [WindowFact]
    public void WithoutASoundDeviceTheGamePlaysOnQuietly()
    {
        // No sound server to reach: the sound library then probes the machine's ALSA devices, whose library used to
        // write some 35 lines of its own to the terminal.
        var data = folder.File("data");
        var (code, output) = GameProcess.Run(underXvfb: true, new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent" },
            "--data-dir", data, "--song", "odd-friend", "--frames", "30");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(output.Trim().Length == 0, $"the terminal was not quiet:\n{output}");
        Assert.Contains("audio: ", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    void AssertFailsWith(string expected, bool underXvfb, Dictionary<string, string?> environment)
    {
        var data = folder.File("data");
        var (code, output) = GameProcess.Run(underXvfb, environment, "--data-dir", data, "--frames", "30");

        Assert.True(code == 1, $"exit code {code}:\n{output}");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("[error] " + expected, line);
        Assert.Contains(line, File.ReadAllText(Path.Combine(data, "log.txt")));
    }
}
