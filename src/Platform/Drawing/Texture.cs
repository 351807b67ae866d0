using System.Collections.Concurrent;

namespace TugOfTunes.Platform;

/// <summary>
/// A picture the game drew or loaded, held as straight-alpha RGBA pixels. A backend uploads it to the graphics card
/// the first time it is drawn and keeps its own copy there. A picture that can be painted again (it was given a
/// way to repaint) lets go of its pixels once uploaded, since they would only sit beside the card's copy; reading
/// <see cref="Image"/> later (a test, a fresh upload after an unload) paints them again. A deferred picture
/// (<see cref="Deferred"/>) is not painted at all until its pixels or its size are first read.
/// </summary>
public sealed class Texture
{
    readonly Func<RgbaImage>? repaint;
    readonly Lock gate = new();
    RgbaImage? image;

    (int Width, int Height)? size;

    public Texture(string name, RgbaImage image, Func<RgbaImage>? repaint = null)
    {
        Name = name;
        this.image = image;
        this.repaint = repaint;
        size = (image.Width, image.Height);
    }

    Texture(string name, Func<RgbaImage> paint)
    {
        Name = name;
        repaint = paint;
    }

    /// <summary>A picture painted by PAINT only when something first reads its pixels or its size.</summary>
    public static Texture Deferred(string name, Func<RgbaImage> paint) => new(name, paint);

    public string Name { get; }

    public RgbaImage Image
    {
        get
        {
            lock (gate) return image ??= Repainted();
        }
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
        if (again.Width == width && again.Height == height) return again;
        // The size is what the backend reads the pixels by: a picture that came out otherwise shows as nothing.
        Log.Error($"picture {Name} painted again at {again.Width}x{again.Height}, not {width}x{height}; it shows as nothing");
        return new RgbaImage(width, height, new byte[4 * width * height]);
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
