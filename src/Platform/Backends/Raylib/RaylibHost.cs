using System.Diagnostics;
using Raylib_cs;

namespace TugOfTunes.Platform;

/// <summary>What a window run is asked to do.</summary>
public sealed record HostSettings
{
    public const string Title = "Tug of Tunes";

    /// <summary>Window size in pixels; null picks the reference size, shrunk to fit the monitor.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Logic frames per second (input, contacts, per-frame steps, routines).</summary>
    public int LogicRate { get; init; } = FramePacer.DefaultLogicRate;

    /// <summary>Quit after this many shown frames; null runs until the window is closed.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Absolute path of a PNG to save the last shown frame to (with <see cref="FrameLimit"/>).</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>
/// The game's native window. Logic frames run at their own rate (500 a second by default) and poll input each time,
/// so a press is seen within a couple of milliseconds whatever the display does; drawing follows the monitor's
/// refresh rate. Vsync stays off: a blocking buffer swap would stall input for a whole refresh. Between frames the
/// loop sleeps in short slices while there is time and spins, polling, through the last millisecond.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    const double SpinWindow = 0.0015;
    const int RefreshCheckFrames = 120;

    readonly HostSettings settings;
    readonly RaylibGraphics graphics = new(new RaylibFonts());
    bool open;
    bool toggleFullscreen;

    RaylibHost(HostSettings settings)
    {
        this.settings = settings;
        open = true;
    }

    /// <summary>Seconds on the monotonic clock that input timestamps use (<see cref="InputEvent.Timestamp"/>).</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Opens the window; null (with an error line) when no display can be opened.</summary>
    public static RaylibHost? Open(HostSettings settings)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (width, height) = settings.WindowSize ?? (Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        // Multisampling smooths the edges of shapes; it is a soft request, so a display without it still opens.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, HostSettings.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("no window could be opened (is there a display? DISPLAY is " +
                      $"'{Environment.GetEnvironmentVariable("DISPLAY")}'); --headless runs without one");
            return null;
        }
        // Escape belongs to the game (pause, back), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 180);
        if (settings.WindowSize == null) FitToMonitor(width, height);
        Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, logic {settings.LogicRate} Hz, " +
                 $"display {RefreshRate()} Hz");
        return new RaylibHost(settings);
    }

    static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw * 0.9 && height <= mh * 0.9)) return;
        var scale = Math.Min(mw * 0.9 / width, mh * 0.9 / height);
        Raylib.SetWindowSize((int)(width * scale), (int)(height * scale));
    }

    static int RefreshRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : FramePacer.DefaultDrawRate;
    }

    /// <summary>
    /// Runs ENGINE until the window closes, the frame limit is reached or KEEPRUNNING says no. False when a
    /// screenshot was asked for and could not be saved.
    /// </summary>
    public bool Run(Engine engine, Func<bool>? keepRunning = null)
    {
        if (!open) throw new ObjectDisposedException(nameof(RaylibHost));
        var input = new RaylibInput(engine.Get<InputSystem>());
        input.KeyPressed += key => toggleFullscreen |= key == Key.F11;
        var drawing = engine.Get<DrawingSystem>();
        var start = Now();
        var pacer = new FramePacer(settings.LogicRate, RefreshRate(), start);
        var lastStep = start;
        var shown = 0;
        var screenshotSaved = true;

        while (!Raylib.WindowShouldClose() && (keepRunning?.Invoke() ?? true))
        {
            var now = Now();
            if (pacer.DrawDue(now))
            {
                var last = shown + 1 == settings.FrameLimit;
                var saved = Draw(drawing, last ? settings.ScreenshotPath : null);
                shown++;
                pacer.Drew(Now());
                if (last)
                {
                    screenshotSaved = saved;
                    break;
                }
                if (shown % RefreshCheckFrames == 0) pacer.SetDrawRate(RefreshRate());
                now = Now();
                // Drawing ends with raylib's own poll: read it before polling again would drop its key queue.
                if (input.Read(now) || pacer.LogicDue(now)) lastStep = Step(engine, pacer, now, lastStep);
            }

            Raylib.PollInputEvents();
            now = Now();
            if (input.Read(now) || pacer.LogicDue(now)) lastStep = Step(engine, pacer, now, lastStep);
            if (toggleFullscreen) ToggleFullscreen(pacer);
            Wait(pacer.NextDue);
        }
        return screenshotSaved;
    }

    static double Step(Engine engine, FramePacer pacer, double now, double lastStep)
    {
        engine.Step(now - lastStep);
        pacer.LogicRan(now);
        return now;
    }

    void ToggleFullscreen(FramePacer pacer)
    {
        toggleFullscreen = false;
        // Borderless at the desktop's own mode: no video mode change, so switching is instant and safe.
        Raylib.ToggleBorderlessWindowed();
        pacer.SetDrawRate(RefreshRate());
    }

    /// <summary>Draws one frame; with SCREENSHOT, saves its pixels first. False when the picture could not be saved.</summary>
    bool Draw(DrawingSystem drawing, string? screenshot)
    {
        Raylib.BeginDrawing();
        if (!Raylib.IsWindowMinimized()) drawing.Render(graphics);
        var saved = screenshot == null || SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>The window's real pixels, read before the buffers swap (after the swap the back buffer is undefined).</summary>
    static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (Raylib.ExportImage(image, Path.GetFullPath(path)))
            {
                Log.Info($"screenshot saved to {path} ({image.Width}x{image.Height})");
                return true;
            }
            Log.Error($"screenshot could not be written to {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot folder for {path} cannot be made: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Sleeps in ~1 ms slices while more than a slice is left before DUE, then yields; the caller polls after.</summary>
    static void Wait(double due)
    {
        var left = due - Now();
        if (left > SpinWindow) Thread.Sleep(1);
        else if (left > 0) Thread.SpinWait(64);
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        graphics.Dispose();
        Raylib.CloseWindow();
    }
}
