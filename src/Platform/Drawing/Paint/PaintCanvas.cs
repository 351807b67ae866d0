using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Platform.Drawing.Paint;

/// <summary>
/// A picture being painted: anti-aliased fills and strokes composited over each other, under a transform and an
/// optional clip, both saved and restored as a pair. Pixels are kept premultiplied while painting (so layering is a
/// multiply-add) and handed out as straight-alpha RGBA bytes, the form textures take. Painting is deterministic: the
/// same calls give the same bytes on every run.
/// </summary>
public sealed class PaintCanvas
{
    readonly int count;
    readonly ArrayPool<Vector4> rentedFrom;
    Vector4[] pixels;
    readonly Stack<(Matrix3x2 Transform, Coverage? Clip)> saved = new();
    Coverage? clip;
    // The rows and columns anything was drawn in: the rest is still clear, so handing over skips it.
    int touchedLeft = int.MaxValue, touchedTop = int.MaxValue, touchedRight = -1, touchedBottom = -1;

    public PaintCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a canvas cannot be {width}x{height}");
        Width = width;
        Height = height;
        // Working memory is rented: a scene load paints a hundred pictures of a few megabytes each.
        count = width * height;
        rentedFrom = PaintPool.Canvases;
        pixels = rentedFrom.Rent(count);
        Array.Clear(pixels, 0, count);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The mapping from drawing coordinates to canvas pixels; Translate, Rotate and Scale compose onto it.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public void Save() => saved.Push((Transform, clip));

    public void Restore()
    {
        if (saved.Count == 0) throw new InvalidOperationException("Restore without a matching Save");
        (Transform, clip) = saved.Pop();
    }

    public void Translate(float x, float y) => Transform = Matrix3x2.CreateTranslation(x, y) * Transform;

    public void Rotate(float degrees) => Transform = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Transform;

    public void Scale(float sx, float sy) => Transform = Matrix3x2.CreateScale(sx, sy) * Transform;

    public void Scale(float s) => Scale(s, s);

    /// <summary>Turns the drawing coordinates by DEGREES about the point (X, Y).</summary>
    public void RotateAbout(float degrees, float x, float y)
    {
        Translate(x, y);
        Rotate(degrees);
        Translate(-x, -y);
    }

    /// <summary>Fills the inside of PATH by the nonzero rule (a contour wound the other way cuts a hole).</summary>
    public void Fill(Shape path, Paint paint)
    {
        using var mask = Coverage.Fill(path.Flatten(Transform), Width, Height);
        Composite(mask, paint);
    }

    /// <summary>Paints PAINT over the whole canvas (skies, washes): no shape to rasterise, so it costs only the blend.</summary>
    public void FillAll(Paint paint) => Composite(null, paint);

    /// <summary>Draws PATH as a line WIDTH wide (in drawing units) with round joins and caps.</summary>
    public void Stroke(Shape path, float width, Paint paint)
    {
        using var mask = Coverage.Stroke(path.Flatten(Transform), width * LinearScale / 2, Width, Height);
        Composite(mask, paint);
    }

    /// <summary>The cartoon look: PATH filled, then a dark line of WIDTH over its edge.</summary>
    public void FillOutlined(Shape path, Paint fill, Color outline, float width)
    {
        Fill(path, fill);
        Stroke(path, width, outline);
    }

    /// <summary>Limits later drawing (until Restore) to the inside of PATH, on top of any clip already set.</summary>
    public void ClipTo(Shape path)
    {
        var mask = Coverage.Fill(path.Flatten(Transform), Width, Height);
        if (clip is null)
        {
            clip = mask;
            return;
        }
        clip = Coverage.Intersect(clip, mask);
        mask.Dispose();
    }

    /// <summary>Repaints every pixel through MAP, which takes and returns straight (not premultiplied) colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Filter(Func<Vector4, Vector4> map)
    {
        EnsureOpen();
        for (var i = 0; i < count; i++)
        {
            var p = pixels[i];
            if (p.W <= 0) continue;
            var straight = map(new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W));
            var a = Math.Clamp(straight.W, 0, 1);
            pixels[i] = new Vector4(straight.X * a, straight.Y * a, straight.Z * a, a);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe RgbaImage ToImage()
    {
        EnsureOpen();
        var bytes = new byte[count * 4];
        var ceiling = new Vector4(255);
        fixed (Vector4* source = pixels)
        fixed (byte* target = bytes)
        {
            for (var y = touchedTop; y <= touchedBottom; y++)
            {
                for (var i = y * Width + touchedLeft; i <= y * Width + touchedRight; i++)
                {
                    var p = source[i];
                    if (p.W <= 0.001f) continue;
                    var a = MathF.Min(p.W, 1);
                    var rgba = Vector4.Clamp(new Vector4(p.X / a, p.Y / a, p.Z / a, a) * 255f + new Vector4(0.5f), Vector4.Zero, ceiling);
                    var o = target + i * 4;
                    o[0] = (byte)rgba.X;
                    o[1] = (byte)rgba.Y;
                    o[2] = (byte)rgba.Z;
                    o[3] = (byte)rgba.W;
                }
            }
        }
        return new RgbaImage(Width, Height, bytes);
    }

    /// <summary>Hands the finished picture over as a texture. The canvas's working memory goes back to the shared
    /// pool, so nothing can be drawn on it afterwards.</summary>
    public Texture ToTexture(string name)
    {
        var texture = new Texture(name, ToImage());
        rentedFrom.Return(pixels);
        pixels = [];
        return texture;
    }

    void EnsureOpen()
    {
        if (pixels.Length == 0) throw new InvalidOperationException("this canvas was handed over as a texture and is closed");
    }

    /// <summary>How much the transform enlarges lengths, for stroke widths under scaling.</summary>
    float LinearScale => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant()));

    Vector4[] run = new Vector4[64];

    /// <summary>Blends PAINT through MASK (everywhere at full strength when there is none) and the clip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Composite(Coverage? mask, Paint paint)
    {
        EnsureOpen();
        if (mask is { IsEmpty: true }) return;
        Matrix3x2.Invert(Transform, out var toLocal);
        var shader = paint.Bind(toLocal);
        int left = mask?.Left ?? 0, top = mask?.Top ?? 0, width = mask?.Width ?? Width, height = mask?.Height ?? Height;
        if (run.Length < width) run = new Vector4[width];
        var full = new float[mask is null ? width : 0];
        if (mask is null) Array.Fill(full, 1f);
        for (var y = 0; y < height; y++)
        {
            // Shade only the stretch of the row the shape touches.
            var values = mask is null ? full : mask.Row(y);
            int first = 0, last = width - 1;
            while (first <= last && values[first] <= 0) first++;
            while (last >= first && values[last] <= 0) last--;
            if (first > last) continue;
            var canvasY = top + y;
            var colours = run.AsSpan(0, last - first + 1);
            shader.Shade(left + first, canvasY, colours);
            var row = canvasY * Width + left;
            touchedLeft = Math.Min(touchedLeft, left + first);
            touchedRight = Math.Max(touchedRight, left + last);
            touchedTop = Math.Min(touchedTop, canvasY);
            touchedBottom = Math.Max(touchedBottom, canvasY);
            for (var x = first; x <= last; x++)
            {
                var c = values[x];
                if (clip is not null && c > 0) c *= clip.AtCanvas(left + x, canvasY);
                if (c <= 0) continue;
                var src = colours[x - first] * c;
                ref var dst = ref pixels[row + x];
                dst = src + dst * (1 - src.W);
            }
        }
    }
}
