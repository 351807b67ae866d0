using System.Numerics;

namespace TugOfTunes.Platform.Drawing.Paint;

/// <summary>
/// What a shape is filled with. Gradients are given in the coordinates in force when they are used, so a gradient
/// drawn inside a rotated limb turns with the limb.
/// </summary>
public abstract class Paint
{
    public static implicit operator Paint(Color color) => new SolidPaint(color);

    /// <summary>Prepares to shade pixels: TO_LOCAL maps canvas pixels back to the coordinates the paint was given in.</summary>
    internal abstract IShader Bind(Matrix3x2 toLocal);
}

/// <summary>Gives premultiplied colours for runs of canvas pixels; a run at a time keeps per-pixel work to a few
/// multiply-adds (pixel centres step by a fixed amount in the paint's own coordinates).</summary>
interface IShader
{
    /// <summary>Writes the colours of COUNT pixel centres from column X of row Y into INTO.</summary>
    void Shade(int x, int y, Span<Vector4> into);
}

public sealed class SolidPaint(Color color) : Paint
{
    public Color Color { get; } = color;

    internal override IShader Bind(Matrix3x2 toLocal) => new Uniform(Premultiply(Color));

    internal static Vector4 Premultiply(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    sealed class Uniform(Vector4 colour) : IShader
    {
        public void Shade(int x, int y, Span<Vector4> into) => into.Fill(colour);
    }
}

/// <summary>Colour stops along a line or out from a centre; positions run 0..1 and are clamped at both ends.</summary>
public abstract class GradientPaint : Paint
{
    readonly float[] positions;
    readonly Vector4[] colours;

    protected GradientPaint(params (float At, Color Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one colour stop");
        var sorted = stops.OrderBy(s => s.At).ToArray();
        positions = sorted.Select(s => s.At).ToArray();
        colours = sorted.Select(s => SolidPaint.Premultiply(s.Color)).ToArray();
    }

    protected const int TableSize = 256;
    Vector4[]? table, squaredTable;

    /// <summary>Colours at positions 0..1 in TableSize steps: sampling stops per pixel would cost more than the blend.</summary>
    protected Vector4[] Table => table ??= BuildTable(i => i);

    /// <summary>The same by squared position, so radial paints skip a square root per pixel.</summary>
    protected Vector4[] SquaredTable => squaredTable ??= BuildTable(MathF.Sqrt);

    protected static int Index(float t) => (int)(Math.Clamp(t, 0, 1) * (TableSize - 1) + 0.5f);

    Vector4[] BuildTable(Func<float, float> position)
    {
        var t = new Vector4[TableSize];
        for (var i = 0; i < TableSize; i++) t[i] = Sample(position(i / (TableSize - 1f)));
        return t;
    }

    /// <summary>The premultiplied colour at gradient position T; interpolating premultiplied avoids dark fringes
    /// where a stop fades to transparent.</summary>
    Vector4 Sample(float t)
    {
        if (t <= positions[0]) return colours[0];
        for (var i = 1; i < positions.Length; i++)
        {
            if (t > positions[i]) continue;
            var span = positions[i] - positions[i - 1];
            var f = span <= 0 ? 1 : (t - positions[i - 1]) / span;
            return Vector4.Lerp(colours[i - 1], colours[i], f);
        }
        return colours[^1];
    }
}

public sealed class LinearGradient(Vector2 from, Vector2 to, params (float At, Color Color)[] stops) : GradientPaint(stops)
{
    public Vector2 From { get; } = from;

    public Vector2 To { get; } = to;

    /// <summary>A top-to-bottom gradient over a box from TOP to BOTTOM.</summary>
    public static LinearGradient Vertical(float top, float bottom, params (float At, Color Color)[] stops) =>
        new(new Vector2(0, top), new Vector2(0, bottom), stops);

    internal override IShader Bind(Matrix3x2 toLocal) => new Shader(this, toLocal);

    sealed class Shader(LinearGradient g, Matrix3x2 toLocal) : IShader
    {
        readonly Vector2 axis = (g.To - g.From) / MathF.Max((g.To - g.From).LengthSquared(), 1e-6f);

        public void Shade(int x, int y, Span<Vector4> into)
        {
            var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toLocal);
            var t = Vector2.Dot(p - g.From, axis);
            var step = Vector2.Dot(new Vector2(toLocal.M11, toLocal.M12), axis);
            var colours = g.Table;
            for (var i = 0; i < into.Length; i++, t += step) into[i] = colours[Index(t)];
        }
    }
}

/// <summary>Stops from the centre (0) out to RADIUS (1); SQUASH scales the vertical radius for oval glows.</summary>
public sealed class RadialGradient(Vector2 centre, float radius, params (float At, Color Color)[] stops) : GradientPaint(stops)
{
    public Vector2 Centre { get; } = centre;

    public float Radius { get; } = radius;

    public float Squash { get; init; } = 1;

    internal override IShader Bind(Matrix3x2 toLocal) => new Shader(this, toLocal);

    sealed class Shader(RadialGradient g, Matrix3x2 toLocal) : IShader
    {
        public void Shade(int x, int y, Span<Vector4> into)
        {
            var scale = new Vector2(1 / g.Radius, 1 / (g.Radius * g.Squash));
            var d = (Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toLocal) - g.Centre) * scale;
            var step = new Vector2(toLocal.M11, toLocal.M12) * scale;
            var colours = g.SquaredTable;
            for (var i = 0; i < into.Length; i++, d += step) into[i] = colours[Index(d.LengthSquared())];
        }
    }
}

/// <summary>INNER given in canvas pixels whatever transform is in force, so light falls from the top of the
/// picture on a rotated shape too.</summary>
public sealed class CanvasSpacePaint(Paint inner) : Paint
{
    internal override IShader Bind(Matrix3x2 toLocal) => inner.Bind(Matrix3x2.Identity);
}
