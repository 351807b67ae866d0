using System.Collections.Concurrent;

namespace TugOfTunes.Platform;

/// <summary>
/// A picture the game drew or loaded, held as straight-alpha RGBA pixels. A backend uploads it to the graphics card
/// the first time it is drawn and keeps its own copy there; <see cref="Pixels"/> stays the source of truth, so
/// headless runs and tests work with the same textures.
/// </summary>
public sealed class Texture
{
    public Texture(string name, RgbaImage image)
    {
        Name = name;
        Image = image;
    }

    public string Name { get; }

    public RgbaImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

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
