using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TugOfTunes.Bench;

/// <summary>
/// Watches the virtual display from outside the game, through an X connection of its own: finds the game's window by
/// its title and tells when it first shows a drawn frame (any pixel of its middle row not black, the root window and
/// a fresh window being black under <c>xvfb-run -s -br</c>).
/// </summary>
sealed unsafe partial class WindowWatch : IDisposable
{
    const string X11 = "libX11.so.6";
    const int ZPixmap = 2;
    const ulong AllPlanes = ~0UL;
    const int IsViewable = 2;

    readonly IntPtr display;
    readonly ulong root;
    readonly string title;

    public WindowWatch(string title)
    {
        this.title = title;
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the virtual display cannot be opened");
        root = XDefaultRootWindow(display);
        // Asking about a window that is not mapped yet, or already gone, is an X error; the watch asks again instead.
        XSetErrorHandler(&IgnoreError);
    }

    /// <summary>Whether the game's window is on the display and shows anything but black.</summary>
    public bool ShowsAFrame()
    {
        var window = Find();
        if (window == 0) return false;
        XWindowAttributes attributes;
        if (XGetWindowAttributes(display, window, &attributes) == 0 || attributes.MapState != IsViewable || attributes.Width <= 0)
            return false;
        var image = XGetImage(display, window, 0, attributes.Height / 2, (uint)attributes.Width, 1, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero) return false;
        try
        {
            for (var x = 0; x < attributes.Width; x++)
                if ((XGetPixel(image, x, 0) & 0xFFFFFF) != 0) return true;
            return false;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    ulong Find()
    {
        ulong rootOut, parent;
        ulong* children;
        uint count;
        if (XQueryTree(display, root, &rootOut, &parent, &children, &count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                byte* name;
                if (XFetchName(display, children[i], &name) == 0 || name == null) continue;
                var found = Marshal.PtrToStringUTF8((IntPtr)name) == title;
                XFree(name);
                if (found) return children[i];
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IgnoreError(IntPtr display, IntPtr error) => 0;

    // The start of Xlib's XWindowAttributes, up to the fields read here, then room for the rest.
    [StructLayout(LayoutKind.Sequential)]
    struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public ulong Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public ulong BackingPlanes, BackingPixel;
        public int SaveUnder;
        public ulong Colormap;
        public int MapInstalled, MapState;
        public long AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, ulong window, byte** name);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(IntPtr display, ulong window, XWindowAttributes* attributes);

    [LibraryImport(X11)]
    private static partial IntPtr XGetImage(IntPtr display, ulong window, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport(X11)]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(X11)]
    private static partial int XDestroyImage(IntPtr image);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
