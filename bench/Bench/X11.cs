using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TugOfTunes.Bench;

/// <summary>The few Xlib calls the measurements that watch or draw on the virtual display make.</summary>
static unsafe partial class X11
{
    const string Lib = "libX11.so.6";
    public const int ZPixmap = 2;
    public const ulong AllPlanes = ~0UL;
    public const int IsViewable = 2;

    // Offsets into Xlib's XImage (x86-64 and other LP64 systems) of the fields read here.
    const int ImageData = 16;
    const int ImageBytesPerLine = 44;
    const int ImageBitsPerPixel = 48;

    /// <summary>The pixel rows of IMAGE (32 bits a pixel, as every TrueColor visual of depth 24 gives) and its stride.</summary>
    public static (IntPtr Data, int Stride, int BitsPerPixel) Pixels(IntPtr image) =>
        (*(IntPtr*)((byte*)image + ImageData), *(int*)((byte*)image + ImageBytesPerLine), *(int*)((byte*)image + ImageBitsPerPixel));

    /// <summary>
    /// Makes X errors harmless for this process: asking about a window that is not mapped yet, or already gone, is an
    /// error, and the watchers simply ask again.
    /// </summary>
    public static void IgnoreErrors() => XSetErrorHandler(&IgnoreError);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>The first top-level window of DISPLAY called TITLE, or 0.</summary>
    public static ulong FindWindow(IntPtr display, string title)
    {
        ulong rootOut, parent;
        ulong* children;
        uint count;
        if (XQueryTree(display, XDefaultRootWindow(display), &rootOut, &parent, &children, &count) == 0) return 0;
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

    // The start of Xlib's XWindowAttributes, up to the fields read here, then room for the rest.
    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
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

    [LibraryImport(Lib)]
    public static partial IntPtr XOpenDisplay(byte* name);

    [LibraryImport(Lib)]
    public static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(Lib)]
    public static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(Lib)]
    public static partial int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);

    [LibraryImport(Lib)]
    public static partial int XFetchName(IntPtr display, ulong window, byte** name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XStoreName(IntPtr display, ulong window, string name);

    [LibraryImport(Lib)]
    public static partial int XFree(void* data);

    [LibraryImport(Lib)]
    public static partial int XGetWindowAttributes(IntPtr display, ulong window, XWindowAttributes* attributes);

    [LibraryImport(Lib)]
    public static partial IntPtr XGetImage(IntPtr display, ulong window, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport(Lib)]
    public static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(Lib)]
    public static partial int XDestroyImage(IntPtr image);

    [LibraryImport(Lib)]
    public static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height,
        uint borderWidth, ulong border, ulong background);

    [LibraryImport(Lib)]
    public static partial int XMapWindow(IntPtr display, ulong window);

    [LibraryImport(Lib)]
    public static partial IntPtr XCreateGC(IntPtr display, ulong drawable, ulong mask, IntPtr values);

    [LibraryImport(Lib)]
    public static partial int XFreeGC(IntPtr display, IntPtr gc);

    [LibraryImport(Lib)]
    public static partial int XSetForeground(IntPtr display, IntPtr gc, ulong pixel);

    [LibraryImport(Lib)]
    public static partial int XFillRectangle(IntPtr display, ulong drawable, IntPtr gc, int x, int y, uint width, uint height);

    [LibraryImport(Lib)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Lib)]
    public static partial int XCloseDisplay(IntPtr display);
}
