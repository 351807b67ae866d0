using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.UI;
using Color = TugOfTunes.Platform.Drawing.Color;

namespace TugOfTunes.Platform.Backends.Desktop;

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

    /// <summary>Shown the moment the window opens and while the first scene is prepared; null shows nothing.</summary>
    public LoadingScreen? Loading { get; init; }
}

/// <summary>
/// The game's native window. Logic frames run at their own rate (500 a second by default) and poll input each time,
/// so a press is seen within a couple of milliseconds whatever the display does; drawing follows the monitor's
/// refresh rate. Vsync stays off: a blocking buffer swap would stall input for a whole refresh. Where the GL context
/// can move (X11), frames are presented on a render thread, so that the swap does not hold up polling either. Between
/// frames the loop sleeps until the next one is due or the window system has news (<see cref="FrameWaiter"/>).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    const int RefreshCheckFrames = 120;

    readonly HostSettings settings;
    readonly RaylibGraphics graphics;
    readonly FrameRecording recording;
    readonly RenderThread? renderThread;
    readonly FrameWaiter waiter;
    string? lastFault;
    // What to log once the frame in flight has reached the screen (how start-up time is seen from outside): logged on
    // the thread that swaps, the moment the swap returns, so the line's stamp is the frame's presentation.
    string? presentedNote;
    // The logic frame the frame in flight shows (monotonic seconds), and where its delay to the screen is told.
    double recordedFor = double.NaN;
    PresentDelay? presentDelay;
    // A scene built since the last recorded frame: the next one is its first.
    string? arrived;
    bool open;
    bool shownFullscreen;
    volatile bool closeRequested;

    RaylibHost(HostSettings settings, RaylibFonts fonts)
    {
        this.settings = settings;
        graphics = new RaylibGraphics(fonts);
        open = true;
        recording = new FrameRecording((text, font, size) =>
            RaylibGraphics.Measure(graphics.Fonts, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), text, font, size));
        var context = GlxContext.TryCapture();
        waiter = new FrameWaiter(context?.Display ?? IntPtr.Zero);
        if (context != null) renderThread = RenderThread.TryStart(context, Frame);
        Log.Info(renderThread != null ? "frames are presented on a render thread" : "frames are presented on the main thread");
        if (settings.Loading is { } loading) PresentAtOnce(loading);
    }

    /// <summary>The loading screen, before anything slow runs: the window is never a black hole while the game starts.</summary>
    void PresentAtOnce(LoadingScreen loading)
    {
        loading.Draw(recording, 0);
        presentedNote = "first frame presented (the loading screen)";
        if (renderThread != null) renderThread.Present(null);
        else Frame(null);
    }

    /// <summary>Seconds on the monotonic clock that input timestamps use (<see cref="InputEvent.Timestamp"/>).</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>
    /// Opens the window; null, with one error line saying what is missing, without a scalable font or a usable
    /// window. Without a display or a GL driver the process ends here with exit code 1 and such a line: raylib cannot
    /// be stopped half-way through a failed start.
    /// </summary>
    public static RaylibHost? Open(HostSettings settings)
    {
        RaylibTrace.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var fonts = new RaylibFonts();
        // Finding the fonts asks fontconfig, another process: it runs while the window opens.
        var fontsFound = Task.Run(fonts.HasScalableFont);
        GlxContext.PrepareThreads();
        var (width, height) = settings.WindowSize ?? (Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        // No multisampling: the painter already smooths every picture's edges, and with a software GL the samples
        // cost tens of megabytes of frame buffer for edges that look the same.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        RaylibTrace.WhileOpening(() => Raylib.InitWindow(width, height, HostSettings.Title));
        if (!Raylib.IsWindowReady())
        {
            Log.Error(RaylibTrace.Explain(null));
            return null;
        }
        if (!fontsFound.Result)
        {
            Raylib.CloseWindow();
            Log.Error("no usable font: install fontconfig and a TrueType font (fonts-dejavu-core on Debian), or use --headless");
            return null;
        }
        // Escape belongs to the game (pause, back), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 180);
        if (settings.WindowSize == null) FitToMonitor(width, height);
        Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, logic {settings.LogicRate} Hz, " +
                 $"display {RefreshRate()} Hz");
        return new RaylibHost(settings, fonts);
    }

    /// <summary>Height kept free on the monitor for the window's title bar and the desktop's panel.</summary>
    internal const int DesktopMargin = 80;

    static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = Fitted(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if ((w, h) != (width, height)) Raylib.SetWindowSize(w, h);
    }

    /// <summary>
    /// The default window on a MW x MH monitor: its full size when it fits beside the title bar and panel, else
    /// scaled down in its own proportions until it does. A monitor that reports no size keeps the full size.
    /// </summary>
    internal static (int Width, int Height) Fitted(int width, int height, int mw, int mh)
    {
        var room = mh - DesktopMargin;
        if (mw <= 0 || room <= 0 || (width <= mw && height <= room)) return (width, height);
        var scale = Math.Min((double)mw / width, (double)room / height);
        return ((int)(width * scale), (int)(height * scale));
    }

    static int RefreshRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : FramePacer.DefaultDrawRate;
    }

    /// <summary>
    /// Runs ENGINE until the window closes, the frame limit is reached or KEEPRUNNING says no; while OPENING (the first
    /// scene's load) is not done, the loading screen is shown and frames do not count towards the limit. False when a
    /// screenshot was asked for and could not be saved.
    /// </summary>
    public bool Run(Engine engine, Func<bool>? keepRunning = null, AsyncSceneLoad? opening = null)
    {
        if (!open) throw new ObjectDisposedException(nameof(RaylibHost));
        var input = new RaylibInput(engine.Get<InputSystem>());
        var mode = engine.Get<WindowMode>();
        input.KeyPressed += key =>
        {
            if (key == Key.F11) mode.Switch();
        };
        var drawing = engine.Get<DrawingSystem>();
        presentDelay = engine.Get<PresentDelay>();
        engine.Scenes.Loaded += SceneArrived;
        try
        {
            return Loop(engine, keepRunning, opening, input, drawing);
        }
        finally
        {
            engine.Scenes.Loaded -= SceneArrived;
        }
    }

    void SceneArrived(string name) => arrived = name;

    bool Loop(Engine engine, Func<bool>? keepRunning, AsyncSceneLoad? opening, RaylibInput input, DrawingSystem drawing)
    {
        var start = Now();
        var pacer = new FramePacer(settings.LogicRate, RefreshRate(), start);
        var lastStep = start;
        var shown = 0;
        // Ctrl+C or a polite kill closes the window like its close button: sound and window are shut down properly.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);

        var quit = engine.Get<QuitRequest>();
        while (!closeRequested && !quit.Asked && !Raylib.WindowShouldClose() && (keepRunning?.Invoke() ?? true))
        {
            Raylib.PollInputEvents();
            var now = Now();
            if (input.Read(now) || pacer.LogicDue(now)) lastStep = Step(engine, pacer, now, lastStep);
            if (engine.Get<WindowMode>().Fullscreen != shownFullscreen) ToggleFullscreen(pacer);

            var presenting = renderThread is { Busy: true };
            if (pacer.DrawDue(Now()) && !presenting)
            {
                var loading = opening is { IsDone: false } && settings.Loading != null;
                var last = !loading && ++shown == settings.FrameLimit;
                var screenshot = last ? settings.ScreenshotPath : null;
                var saved = true;
                if (loading) settings.Loading!.Draw(recording, opening!.Progress);
                else Record(drawing);
                if (!loading && arrived != null)
                {
                    presentedNote = $"first frame of scene '{arrived}' presented";
                    arrived = null;
                }
                // What the frame shows is the state of the last logic frame.
                recordedFor = loading ? double.NaN : lastStep;
                if (renderThread != null) renderThread.Present(screenshot);
                else saved = Frame(screenshot);
                pacer.Drew(Now());
                if (last)
                {
                    renderThread?.WaitIdle();
                    return renderThread?.LastScreenshotSaved ?? saved;
                }
                if (!loading && shown % RefreshCheckFrames == 0) pacer.SetDrawRate(RefreshRate());
            }
            // While a frame is still being presented the next draw cannot start, so only logic sets the pace.
            waiter.Until(presenting ? pacer.NextLogic : pacer.NextDue);
        }
        return true;
    }

    void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true;
        closeRequested = true;
        Log.Info($"{context.Signal}: closing the window");
    }

    static double Step(Engine engine, FramePacer pacer, double now, double lastStep)
    {
        engine.Step(now - lastStep);
        pacer.LogicRan(now);
        return now;
    }

    void ToggleFullscreen(FramePacer pacer)
    {
        shownFullscreen = !shownFullscreen;
        // Borderless at the desktop's own mode: no video mode change, so switching is instant and safe.
        Raylib.ToggleBorderlessWindowed();
        pacer.SetDrawRate(RefreshRate());
    }

    /// <summary>Writes down what the scene draws this frame, on the game's thread, between logic frames.</summary>
    void Record(DrawingSystem drawing)
    {
        try
        {
            if (!Raylib.IsWindowMinimized()) drawing.Render(recording);
            lastFault = null;
        }
        catch (Exception e)
        {
            // A drawing fault loses the frame, not the game; the same fault every frame is logged once.
            if (e.Message != lastFault) Log.Error($"drawing: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            lastFault = e.Message;
            recording.Begin(Color.Black);
        }
    }

    /// <summary>
    /// Draws the recorded frame on whichever thread holds the GL context, saves SCREENSHOT if asked, and presents.
    /// Raylib's own begin/end of frame are not used: its end polls input, which belongs to the host's thread alone.
    /// False when the screenshot could not be saved.
    /// </summary>
    bool Frame(string? screenshot)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // Set here rather than trusting the resize callback: that runs on the host's thread, away from the context.
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        recording.ReplayInto(graphics);
        var saved = screenshot == null || SaveScreenshot(screenshot);
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        var presented = Now();
        if (!double.IsNaN(recordedFor)) presentDelay?.Measured(presented - recordedFor);
        presentDelay?.Shown(presented);
        if (presentedNote is { } note)
        {
            presentedNote = null;
            Log.Info(note);
        }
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

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderThread?.Dispose();
        graphics.Dispose();
        Raylib.CloseWindow();
    }
}
