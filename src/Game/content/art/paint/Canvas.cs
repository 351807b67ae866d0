using System.Runtime.CompilerServices;
using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// A picture being painted: anti-aliased fills and strokes composited over each other, under a transform and an
/// optional clip, both saved and restored as a pair. Pixels are kept premultiplied while painting (so layering is a
/// multiply-add) and handed out as straight-alpha RGBA bytes, the form textures take. Painting is deterministic: the
/// same calls give the same bytes on every run.
/// </summary>
public sealed class Canvas
{
    readonly Vector4[] pixels;
    readonly Stack<(Matrix3x2 Transform, Coverage? Clip, float Opacity)> saved = new();
    Coverage? clip;

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a canvas cannot be {width}x{height}");
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The mapping from drawing coordinates to canvas pixels; Translate, Rotate and Scale compose onto it.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Multiplies the alpha of everything drawn, for fades.</summary>
    public float Opacity { get; set; } = 1;

    public void Save() => saved.Push((Transform, clip, Opacity));

    public void Restore()
    {
        if (saved.Count == 0) throw new InvalidOperationException("Restore without a matching Save");
        (Transform, clip, Opacity) = saved.Pop();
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
    public static double TFlat, TCov, TComp, TStroke, TImg; public static long Px, Box;
    public void Fill(Shape path, Paint paint) { var t=System.Diagnostics.Stopwatch.GetTimestamp(); var f=path.Flatten(Transform); var t1=System.Diagnostics.Stopwatch.GetTimestamp(); var m=Coverage.Fill(f, Width, Height); var t2=System.Diagnostics.Stopwatch.GetTimestamp(); Composite(m, paint); var t3=System.Diagnostics.Stopwatch.GetTimestamp(); TFlat+=t1-t; TCov+=t2-t1; TComp+=t3-t2; Box+=m.Width*m.Height; }

    /// <summary>Draws PATH as a line WIDTH wide (in drawing units) with round joins and caps.</summary>
    public void Stroke(Shape path, float width, Paint paint) { var t=System.Diagnostics.Stopwatch.GetTimestamp(); var f=path.Flatten(Transform); var t1=System.Diagnostics.Stopwatch.GetTimestamp(); var m=Coverage.Stroke(f, width * LinearScale / 2, Width, Height); var t2=System.Diagnostics.Stopwatch.GetTimestamp(); Composite(m, paint); var t3=System.Diagnostics.Stopwatch.GetTimestamp(); TFlat+=t1-t; TStroke+=t2-t1; TComp+=t3-t2; Box+=m.Width*m.Height;}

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
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.W <= 0) continue;
            var straight = map(new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W));
            var a = Math.Clamp(straight.W, 0, 1);
            pixels[i] = new Vector4(straight.X * a, straight.Y * a, straight.Z * a, a);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public RgbaImage ToImage()
    {
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.W <= 0.001f) continue;
            var a = MathF.Min(p.W, 1);
            var rgb = Vector4.Clamp(p * (255f / a), Vector4.Zero, new Vector4(255));
            bytes[i * 4] = (byte)(rgb.X + 0.5f);
            bytes[i * 4 + 1] = (byte)(rgb.Y + 0.5f);
            bytes[i * 4 + 2] = (byte)(rgb.Z + 0.5f);
            bytes[i * 4 + 3] = (byte)(a * 255f + 0.5f);
        }
        return new RgbaImage(Width, Height, bytes);
    }

    public Texture ToTexture(string name) { var t=System.Diagnostics.Stopwatch.GetTimestamp(); var i= ToImage(); TImg+=System.Diagnostics.Stopwatch.GetTimestamp()-t; return new(name,i);}

    /// <summary>How much the transform enlarges lengths, for stroke widths under scaling.</summary>
    float LinearScale => MathF.Sqrt(MathF.Abs(Transform.GetDeterminant()));

    Vector4[] run = new Vector4[64];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Composite(Coverage mask, Paint paint)
    {
        if (mask.IsEmpty) return;
        Matrix3x2.Invert(Transform, out var toLocal);
        var shader = paint.Bind(toLocal);
        if (run.Length < mask.Width) run = new Vector4[mask.Width];
        for (var y = 0; y < mask.Height; y++)
        {
            // Shade only the stretch of the row the shape touches.
            int first = 0, last = mask.Width - 1;
            var values = mask.Row(y);
            while (first <= last && values[first] <= 0) first++;
            while (last >= first && values[last] <= 0) last--;
            if (first > last) continue;
            var canvasY = mask.Top + y;
            var colours = run.AsSpan(0, last - first + 1);
            shader.Shade(mask.Left + first, canvasY, colours);
            var row = canvasY * Width + mask.Left;
            var opacity = Opacity;
            for (var x = first; x <= last; x++)
            {
                var c = values[x] * opacity;
                if (clip is not null && c > 0) c *= clip.AtCanvas(mask.Left + x, canvasY);
                if (c <= 0) continue;
                var src = colours[x - first] * c;
                ref var dst = ref pixels[row + x];
                dst = src + dst * (1 - src.W);
            }
        }
    }
}
