using System.Diagnostics;
using StbImageSharp;
using TugOfTunes.Platform.Network;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests;

/// <summary>
/// A test that needs a virtual X display. Outside CI a machine without xvfb-run skips it with the reason; under CI
/// (CI=true) it always runs, so a missing install fails loudly instead of passing unseen.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WhyNoXvfb();

    internal static string? WhyNoXvfb() =>
        Environment.GetEnvironmentVariable("CI") != "true" && GameProcess.FindOnPath("xvfb-run") == null
            ? "xvfb-run is not installed (.ci/run installs it); the window cannot be opened here"
            : null;
}

/// <summary>A table of cases that each need a virtual X display, skipped and failed as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.WhyNoXvfb();
}

/// <summary>Starts the built game (it sits beside the test assembly) and collects its exit code and output.</summary>
public static class GameProcess
{
    public const int TimeoutMs = 120_000;

    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    /// <summary>Runs the game with ARGS, under xvfb-run when UNDERXVFB; returns exit code and stderr.</summary>
    public static (int Code, string Errors) Run(bool underXvfb, params string[] args) =>
        Run(underXvfb, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(bool, string[])"/> with ENVIRONMENT changed (a null value removes the variable).</summary>
    public static (int Code, string Errors) Run(bool underXvfb, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var game = Path.Combine(AppContext.BaseDirectory, "TugOfTunes.dll");
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // An auth file of our own: left to make its own temporary folder, xvfb-run now and then fails to remove it
        // and then exits 5 whatever the game's own exit code was.
        var auth = Path.Combine(Path.GetTempPath(), $"tug-xauth-{Guid.NewGuid():N}");
        var list = underXvfb ? ["-a", "-f", auth, "-s", "-screen 0 1280x1024x24", dotnet, game, .. args] : new[] { game }.Concat(args);
        foreach (var a in list) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutMs))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not quit within {TimeoutMs / 1000} s:\n{errors.Result}");
            }
            return (process.ExitCode, output.Result + errors.Result);
        }
        finally
        {
            File.Delete(auth);
        }
    }
}

public sealed class WindowTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void RealWindowShowsTheSceneInsideBlackBars()
    {
        var shot = folder.File("shot.png");
        var data = folder.File("data");
        // Taller than the canvas: the picture must keep its shape, with bars above and below.
        var (code, errors) = GameProcess.Run(underXvfb: true, "--frames", "60", "--screenshot", shot, "--data-dir", data,
            "--windowed", "1280x900");

        Assert.True(code == 0, $"exit code {code}:\n{errors}");
        var decoded = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var image = new RgbaImage(decoded.Width, decoded.Height, decoded.Data);
        // The window's own pixels, at its real size.
        Assert.Equal((1280, 900), (image.Width, image.Height));
        var bar = Pixel(image, 640, 10);
        var canvas = Pixel(image, 640, 450);
        Assert.Equal((0, 0, 0), bar);
        Assert.NotEqual((0, 0, 0), canvas);
        // The demo scene's shapes, text and trail bring many colours; a blank or half-drawn frame has one or two.
        Assert.True(DistinctColours(image) >= 16, $"the screenshot is nearly blank ({DistinctColours(image)} colours)");
        Assert.True(File.Exists(Path.Combine(data, "log.txt")), "the log was not kept in --data-dir");
    }

    static (int, int, int) Pixel(RgbaImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    static int DistinctColours(RgbaImage image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Pixels.Length; i += 4)
            seen.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
        return seen.Count;
    }
}
