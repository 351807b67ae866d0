using System.Numerics;
using System.Runtime.InteropServices;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Bench;

/// <summary>
/// The graphics card of the window, stood in for in a headless run: each picture, when first drawn, gets a copy in
/// this process's memory the size the window's backend uploads (its kept pixels and their mipmaps), written through
/// so that it is resident, and the picture lets go of its pixels as it does after an upload. A copy is freed when the
/// game unloads its picture, or on the sweep after the picture is dropped, as in the window. Drawing itself is left to
/// the headless recorder, whose text measures the layout reads.
/// </summary>
sealed unsafe class CardCopies : IGraphics, IDisposable
{
    const int SweepFrames = 300;

    readonly HeadlessGraphics recorder = new();
    readonly List<(WeakReference<Texture> Owner, Copy Copy)> copies = new();
    int frames;

    public long Bytes { get; private set; }

    public void Begin(Color background)
    {
        while (Texture.Unloading.TryDequeue(out var texture)) Free(texture);
        if (++frames % SweepFrames == 0)
        {
            copies.RemoveAll(c =>
            {
                if (c.Owner.TryGetTarget(out _)) return false;
                Release(c.Copy);
                return true;
            });
        }

        recorder.Begin(background);
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint)
    {
        if (texture.BackendHandle == null && texture.Visible(source) != null)
        {
            var (pixels, _, _) = texture.Content;
            // A full mipmap chain adds a third to the picture.
            var bytes = (nuint)(4L * pixels.Width * pixels.Height * 4 / 3);
            var copy = new Copy((byte*)NativeMemory.Alloc(bytes), bytes);
            new Span<byte>(copy.Data, (int)bytes).Fill(1);
            Bytes += (long)bytes;
            texture.BackendHandle = copy;
            texture.DropPixels();
            copies.Add((new WeakReference<Texture>(texture), copy));
        }
        recorder.DrawTexture(texture, source, position, size, origin, rotation, tint);
    }

    public void FillRect(Rect rect, Color color, float radius = 0) => recorder.FillRect(rect, color, radius);

    public void DrawTriangleStrip(ReadOnlySpan<ColorVertex> vertices) => recorder.DrawTriangleStrip(vertices);

    public void DrawText(string text, Font font, Vector2 position, float size, Color color) =>
        recorder.DrawText(text, font, position, size, color);

    public Vector2 MeasureText(string text, Font font, float size) => recorder.MeasureText(text, font, size);

    public void SetClip(Rect rect) => recorder.SetClip(rect);

    public void ClearClip() => recorder.ClearClip();

    public void End() => recorder.End();

    public void Dispose()
    {
        foreach (var (_, copy) in copies) Release(copy);
        copies.Clear();
    }

    void Free(Texture texture)
    {
        if (texture.BackendHandle is not Copy copy) return;
        texture.BackendHandle = null;
        copies.RemoveAll(c => c.Copy == copy);
        Release(copy);
    }

    void Release(Copy copy)
    {
        NativeMemory.Free(copy.Data);
        Bytes -= (long)copy.Length;
    }

    sealed class Copy(byte* data, nuint length)
    {
        public byte* Data { get; } = data;

        public nuint Length { get; } = length;
    }
}
