using System.Runtime.InteropServices;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// How the window host passes the time between frames: asleep in the kernel until the next frame is due or, on X11,
/// until the window system sends something (a key, the mouse, a resize), so a press still gets its logic frame at
/// once while an idle loop costs next to nothing. Elsewhere it is a plain high-resolution timed sleep.
/// </summary>
sealed unsafe partial class FrameWaiter
{
    const int QueuedAlready = 0;
    const short PollIn = 0x1;

    readonly IntPtr display;
    readonly int connection = -1;

    /// <summary>DISPLAY is the window's X connection (Xlib's Display*), or zero when there is none to watch.</summary>
    public FrameWaiter(IntPtr display)
    {
        if (display == IntPtr.Zero || !OperatingSystem.IsLinux()) return;
        this.display = display;
        connection = XConnectionNumber(display);
    }

    /// <summary>Returns at DUE (seconds on <see cref="RaylibHost.Now"/>'s clock), or sooner when input may have come.</summary>
    public void Until(double due)
    {
        var left = due - RaylibHost.Now();
        if (left <= 0) return;
        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
            return;
        }
        // Events another thread's X call already read off the socket sit in Xlib's queue, where the socket shows nothing.
        if (connection >= 0 && XEventsQueued(display, QueuedAlready) > 0) return;
        var timeout = new Timespec { Seconds = (long)left, Nanoseconds = (long)((left - Math.Floor(left)) * 1e9) };
        var watch = new PollFd { Fd = connection, Events = PollIn };
        // An interrupted wait (a signal) simply returns early: the loop checks the clock again.
        _ = ppoll(connection >= 0 ? &watch : null, connection >= 0 ? 1u : 0u, &timeout, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ppoll(PollFd* fds, nuint count, Timespec* timeout, IntPtr signalMask);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(IntPtr display, int mode);
}
