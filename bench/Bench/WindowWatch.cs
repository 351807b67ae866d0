namespace TugOfTunes.Bench;

/// <summary>
/// Watches the virtual display from outside the game, through an X connection of its own: finds the game's window by
/// its title and tells when it first shows a drawn frame (any pixel of its middle row not black, the root window and
/// a fresh window being black under <c>xvfb-run -s -br</c>).
/// </summary>
sealed unsafe class WindowWatch : IDisposable
{
    readonly IntPtr display;
    readonly string title;

    public WindowWatch(string title)
    {
        this.title = title;
        display = X11.XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the virtual display cannot be opened");
        X11.IgnoreErrors();
    }

    /// <summary>Whether the game's window is on the display and shows anything but black.</summary>
    public bool ShowsAFrame()
    {
        var window = Find();
        if (window == 0) return false;
        X11.XWindowAttributes attributes;
        if (X11.XGetWindowAttributes(display, window, &attributes) == 0 || attributes.MapState != X11.IsViewable || attributes.Width <= 0)
            return false;
        var image = X11.XGetImage(display, window, 0, attributes.Height / 2, (uint)attributes.Width, 1, X11.AllPlanes, X11.ZPixmap);
        if (image == IntPtr.Zero) return false;
        try
        {
            for (var x = 0; x < attributes.Width; x++)
                if ((X11.XGetPixel(image, x, 0) & 0xFFFFFF) != 0) return true;
            return false;
        }
        finally
        {
            X11.XDestroyImage(image);
        }
    }

    ulong Find() => X11.FindWindow(display, title);

    public void Dispose() => X11.XCloseDisplay(display);
}
