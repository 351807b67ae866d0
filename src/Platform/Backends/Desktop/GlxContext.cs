using System.Runtime.InteropServices;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// The window's OpenGL context on X11 (GLX), so that it can move from the thread that made it to the render thread
/// and back. Elsewhere (another platform, an EGL context) <see cref="TryCapture"/> finds none and the host draws on
/// its own thread.
/// </summary>
sealed partial class GlxContext
{
    const string Gl = "libGL.so.1";
    const string X11 = "libX11.so.6";

    readonly IntPtr display;
    readonly ulong drawable;
    readonly IntPtr context;

    GlxContext(IntPtr display, ulong drawable, IntPtr context)
    {
        this.display = display;
        this.drawable = drawable;
        this.context = context;
    }

    /// <summary>
    /// Makes Xlib safe to use from several threads: the render thread presents frames on the connection that the main
    /// thread polls for input. Must run before anything opens a display; false when there is no Xlib here.
    /// </summary>
    public static bool PrepareThreads()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return XInitThreads() != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The context current on this thread, or null when it is not a GLX one.</summary>
    public static GlxContext? TryCapture()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var context = glXGetCurrentContext();
            if (context == IntPtr.Zero) return null;
            return new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), context);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The X connection the window lives on (Xlib's Display*).</summary>
    public IntPtr Display => display;

    /// <summary>Makes the context current on the calling thread.</summary>
    public bool Acquire() => glXMakeCurrent(display, drawable, context) != 0;

    /// <summary>Leaves the calling thread without a context, so that another thread may take it.</summary>
    public bool Release() => glXMakeCurrent(display, 0, IntPtr.Zero) != 0;

    [LibraryImport(X11)]
    private static partial int XInitThreads();

    [LibraryImport(Gl)]
    private static partial IntPtr glXGetCurrentContext();

    [LibraryImport(Gl)]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport(Gl)]
    private static partial ulong glXGetCurrentDrawable();

    [LibraryImport(Gl)]
    private static partial int glXMakeCurrent(IntPtr display, ulong drawable, IntPtr context);
}
