using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// Presents frames on a thread of their own, holding the window's GL context. The host records a frame (no GL work)
/// and hands it over; replaying it into raylib's batch, the GPU work and the buffer swap, which take milliseconds with
/// software GL, then run while the host goes on polling input and stepping logic.
/// </summary>
sealed class RenderThread : IDisposable
{
    /// <summary>Draws and presents the recorded frame, saving SCREENSHOT if asked; false when that failed.</summary>
    public delegate bool FrameRoutine(string? screenshot);

    readonly GlxContext context;
    readonly FrameRoutine frame;
    readonly SemaphoreSlim requested = new(0);
    readonly Thread thread;
    volatile bool busy;
    volatile bool stopping;
    volatile bool lastSaved = true;
    string? screenshot;

    RenderThread(GlxContext context, FrameRoutine frame)
    {
        this.context = context;
        this.frame = frame;
        thread = new Thread(Loop) { Name = "render", IsBackground = true };
    }

    /// <summary>
    /// Moves CONTEXT (current on this thread) to a new render thread; null, with the context still here, when it
    /// cannot move.
    /// </summary>
    public static RenderThread? TryStart(GlxContext context, FrameRoutine frame)
    {
        if (!context.Release()) return null;
        var render = new RenderThread(context, frame);
        var took = false;
        using var started = new ManualResetEventSlim();
        render.thread.Start(() =>
        {
            took = context.Acquire();
            started.Set();
        });
        started.Wait();
        if (took) return render;
        render.thread.Join();
        if (!context.Acquire()) Log.Error("the window's GL context could not be taken back");
        return null;
    }

    /// <summary>True while a frame is being presented; the next one waits until it is done.</summary>
    public bool Busy => busy;

    /// <summary>Whether the screenshot of the latest frame that asked for one was saved.</summary>
    public bool LastScreenshotSaved => lastSaved;

    /// <summary>Starts presenting the recorded frame; the recording must stay untouched until <see cref="Busy"/> clears.</summary>
    public void Present(string? screenshotPath)
    {
        if (busy) throw new InvalidOperationException("a frame is still being presented");
        busy = true;
        screenshot = screenshotPath;
        requested.Release();
    }

    /// <summary>Waits for the frame in flight, if any, to reach the screen.</summary>
    public void WaitIdle()
    {
        while (busy) Thread.Sleep(0);
    }

    void Loop(object? start)
    {
        ((Action)start!)();
        while (true)
        {
            requested.Wait();
            if (stopping) break;
            try
            {
                var saved = frame(screenshot);
                if (screenshot != null) lastSaved = saved;
            }
            catch (Exception e)
            {
                // A faulty frame is lost, not the game: the next one is drawn afresh.
                Log.Error($"render thread: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            finally
            {
                busy = false;
            }
        }
        context.Release();
    }

    /// <summary>Stops the thread and brings the GL context back to the calling thread, for cleaning up.</summary>
    public void Dispose()
    {
        WaitIdle();
        stopping = true;
        requested.Release();
        thread.Join();
        if (!context.Acquire()) Log.Error("the window's GL context could not be taken back for closing");
        requested.Dispose();
    }
}
