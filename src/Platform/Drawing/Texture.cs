using System.Collections.Concurrent;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// A picture the game drew or loaded, held as straight-alpha RGBA pixels. A backend uploads it to the graphics card
/// the first time it is drawn and keeps its own copy there. A picture that can be painted again (it was given a
/// way to repaint) lets go of its pixels once uploaded, since they would only sit beside the card's copy; reading
/// <see cref="Image"/> later (a test, a fresh upload after an unload) paints them again. A deferred picture
/// (<see cref="Deferred"/>) is not painted at all until its pixels or its size are first read. Such a picture also
/// keeps only the part of it that shows (<see cref="Content"/>): characters are painted on square frames that are
/// mostly see-through, and cutting the margins away halves what they hold, here and on the graphics side.
/// </summary>
public sealed class Texture
{
    readonly Func<RgbaImage>? repaint;
    // The see-through margin left around what shows, and the grid its edges keep to, so that filtering and the first
    // mipmap levels blend the edges exactly as they would in the whole picture.
    const int TrimMargin = 4;
    const int TrimGrid = 8;

    // A picture whose visible part would keep more than this share of it is kept whole: the copy would gain little.
    const double KeepWholeAbove = 0.85;

    readonly Lock gate = new();
    RgbaImage? image;
    // Where the kept pixels sit in the picture; known once painted, and kept when the pixels are let go, so drawing
    // never needs the pixels back.
    (int X, int Y, int Width, int Height)? kept;

    (int Width, int Height)? size;

    public Texture(string name, RgbaImage image, Func<RgbaImage>? repaint = null)
    {
        Name = name;
        this.repaint = repaint;
        size = (image.Width, image.Height);
        var (pixels, at) = repaint == null ? (image, (X: 0, Y: 0)) : Trimmed(image);
        this.image = pixels;
        kept = (at.X, at.Y, pixels.Width, pixels.Height);
    }

    Texture(string name, Func<RgbaImage> paint)
    {
        Name = name;
        repaint = paint;
    }

    /// <summary>A picture painted by PAINT only when something first reads its pixels or its size.</summary>
    public static Texture Deferred(string name, Func<RgbaImage> paint) => new(name, paint);

    public string Name { get; }

    /// <summary>The whole picture. One that keeps only its visible part is put back together on each read, so the
    /// backends read <see cref="Content"/> instead; this is for tools and checks.</summary>
    public RgbaImage Image
    {
        get
        {
            var (pixels, x, y) = Content;
            return pixels.Width == Width && pixels.Height == Height ? pixels : Whole(pixels, x, y, Width, Height);
        }
    }

    /// <summary>The pixels kept, and where their top-left corner sits in the picture.</summary>
    public (RgbaImage Pixels, int X, int Y) Content
    {
        get
        {
            lock (gate)
            {
                image ??= Repainted();
                return (image, kept!.Value.X, kept.Value.Y);
            }
        }
    }

    /// <summary>
    /// The share of SOURCE (a rectangle in the picture's pixels) that the kept pixels cover, each edge as a share of
    /// the drawn quad's width or height from its left or top, with the coordinates (0 to 1) in the kept pixels that
    /// those edges show; null when SOURCE lies wholly in the cut-away margins, where nothing shows. A quad drawn
    /// mirrored (MIRRORX, MIRRORY) keeps its place while the picture runs the other way across it.
    /// </summary>
    public (float Left, float Top, float Right, float Bottom, float U0, float V0, float U1, float V1)? Visible(Rect source,
        bool mirrorX = false, bool mirrorY = false)
    {
        var (x, y, width, height) = KeptArea;
        float left = MathF.Max(source.X, x), right = MathF.Min(source.Right, x + width);
        float top = MathF.Max(source.Y, y), bottom = MathF.Min(source.Bottom, y + height);
        if (right <= left || bottom <= top || source.Width <= 0 || source.Height <= 0) return null;
        float x0 = (left - source.X) / source.Width, x1 = (right - source.X) / source.Width;
        float y0 = (top - source.Y) / source.Height, y1 = (bottom - source.Y) / source.Height;
        float u0 = (left - x) / width, u1 = (right - x) / width;
        float v0 = (top - y) / height, v1 = (bottom - y) / height;
        if (mirrorX) (x0, x1, u0, u1) = (1 - x1, 1 - x0, u1, u0);
        if (mirrorY) (y0, y1, v0, v1) = (1 - y1, 1 - y0, v1, v0);
        return (x0, y0, x1, y1, u0, v0, u1, v1);
    }

    public int Width => Size.Width;

    public int Height => Size.Height;

    (int Width, int Height) Size
    {
        get
        {
            lock (gate)
            {
                if (size == null) image = Repainted();
                return size!.Value;
            }
        }
    }

    (int X, int Y, int Width, int Height) KeptArea
    {
        get
        {
            lock (gate)
            {
                if (kept == null) image = Repainted();
                return kept!.Value;
            }
        }
    }

    /// <summary>Whether the pixels are held now (false once let go after an upload, until read again).</summary>
    public bool HoldsPixels
    {
        get
        {
            lock (gate) return image != null;
        }
    }

    /// <summary>Lets go of the pixels if they can be painted again; the backend calls this once its copy is made.</summary>
    internal void DropPixels()
    {
        if (repaint == null) return;
        lock (gate) image = null;
    }

    RgbaImage Repainted()
    {
        var again = repaint!();
        size ??= (again.Width, again.Height);
        var (width, height) = size.Value;
        if (again.Width != width || again.Height != height)
        {
            // The size is what the backend reads the pixels by: a picture that came out otherwise shows as nothing.
            Log.Error($"picture {Name} painted again at {again.Width}x{again.Height}, not {width}x{height}; it shows as nothing");
            again = new RgbaImage(width, height, new byte[4 * width * height]);
        }
        var (pixels, at) = Trimmed(again);
        kept = (at.X, at.Y, pixels.Width, pixels.Height);
        return pixels;
    }

    /// <summary>The part of FULL that shows (alpha above zero) with a see-through margin, on the trimming grid, and
    /// its offset; FULL itself when that part is most of it.</summary>
    static (RgbaImage Kept, (int X, int Y) Offset) Trimmed(RgbaImage full)
    {
        int w = full.Width, h = full.Height;
        var alpha = full.Pixels;
        bool Shows(int x, int y) => alpha[(y * w + x) * 4 + 3] != 0;
        bool RowShows(int y)
        {
            for (var x = 0; x < w; x++) if (Shows(x, y)) return true;
            return false;
        }

        var top = 0;
        while (top < h && !RowShows(top)) top++;
        if (top == h)
        {
            int emptyWidth = Math.Min(w, TrimGrid), emptyHeight = Math.Min(h, TrimGrid);
            return (new RgbaImage(emptyWidth, emptyHeight, new byte[4 * emptyWidth * emptyHeight]), (0, 0));
        }
        var bottom = h - 1;
        while (!RowShows(bottom)) bottom--;
        int left = w, right = -1;
        for (var y = top; y <= bottom; y++)
        {
            // Only the stretch outside what is known to show needs looking at, from both ends of the row.
            for (var x = 0; x < left; x++) if (Shows(x, y)) { left = x; break; }
            for (var x = w - 1; x > right; x--) if (Shows(x, y)) { right = x; break; }
        }
        int x0 = Math.Max(0, (left - TrimMargin) / TrimGrid * TrimGrid), y0 = Math.Max(0, (top - TrimMargin) / TrimGrid * TrimGrid);
        int x1 = Math.Min(w, (right + TrimMargin + TrimGrid) / TrimGrid * TrimGrid),
            y1 = Math.Min(h, (bottom + TrimMargin + TrimGrid) / TrimGrid * TrimGrid);
        int keptWidth = x1 - x0, keptHeight = y1 - y0;
        if ((double)keptWidth * keptHeight > KeepWholeAbove * w * h) return (full, (0, 0));
        var kept = new byte[4 * keptWidth * keptHeight];
        for (var y = 0; y < keptHeight; y++)
            Array.Copy(alpha, ((y0 + y) * w + x0) * 4, kept, y * keptWidth * 4, keptWidth * 4);
        return (new RgbaImage(keptWidth, keptHeight, kept), (x0, y0));
    }

    static RgbaImage Whole(RgbaImage kept, int x, int y, int width, int height)
    {
        var pixels = new byte[4 * width * height];
        for (var row = 0; row < kept.Height; row++)
            Array.Copy(kept.Pixels, row * kept.Width * 4, pixels, ((y + row) * width + x) * 4, kept.Width * 4);
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>The backend's handle for the uploaded copy; only the backend that set it reads it.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Uploaded textures let go of, waiting for the backend's drawing thread to free their copies.</summary>
    internal static ConcurrentQueue<Texture> Unloading { get; } = new();

    /// <summary>
    /// Lets go of the graphics card's copy: the backend frees it on its drawing thread before it draws its next
    /// frame. Drawing the texture again afterwards simply uploads it afresh.
    /// </summary>
    public void Unload()
    {
        if (BackendHandle != null) Unloading.Enqueue(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
