using System.Numerics;

namespace TugOfTunes.Platform.Drawing.Paint;

/// <summary>
/// An outline made of lines and Bézier curves, in the coordinates in force when it is filled or stroked. Curves are
/// flattened only then, in canvas pixels, so a small shape drawn big stays smooth.
/// </summary>
public sealed class Shape
{
    enum Kind { Line, Quad, Cubic }

    readonly record struct Segment(Kind Kind, Vector2 A, Vector2 B, Vector2 C);

    sealed class Contour(Vector2 start)
    {
        public Vector2 Start { get; } = start;
        public List<Segment> Segments { get; } = [];
        public bool Closed { get; set; }
        public Vector2 End => Segments.Count == 0 ? Start : Segments[^1].Kind switch
        {
            Kind.Line => Segments[^1].A,
            Kind.Quad => Segments[^1].B,
            _ => Segments[^1].C,
        };
    }

    readonly List<Contour> contours = [];

    Contour Current => contours.Count > 0 && !contours[^1].Closed
        ? contours[^1]
        : throw new InvalidOperationException("a path segment needs a MoveTo first");

    public Shape MoveTo(float x, float y) { contours.Add(new Contour(new Vector2(x, y))); return this; }

    public Shape LineTo(float x, float y) { Current.Segments.Add(new Segment(Kind.Line, new(x, y), default, default)); return this; }

    public Shape QuadTo(float cx, float cy, float x, float y)
    {
        Current.Segments.Add(new Segment(Kind.Quad, new(cx, cy), new(x, y), default));
        return this;
    }

    public Shape CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        Current.Segments.Add(new Segment(Kind.Cubic, new(c1x, c1y), new(c2x, c2y), new(x, y)));
        return this;
    }

    public Shape Close() { Current.Closed = true; return this; }

    /// <summary>A closed polygon through POINTS given as x, y pairs.</summary>
    public static Shape Polygon(params float[] xy) => Polyline(xy).Close();

    /// <summary>An open line through POINTS given as x, y pairs, for strokes.</summary>
    public static Shape Polyline(params float[] xy)
    {
        if (xy.Length < 4 || xy.Length % 2 != 0) throw new ArgumentException("a polyline needs two or more x, y pairs");
        var p = new Shape().MoveTo(xy[0], xy[1]);
        for (var i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p;
    }

    /// <summary>An ellipse as four cubic arcs; the kappa constant keeps the error under 0.03 % of the radius.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        const float k = 0.5522848f;
        float ox = rx * k, oy = ry * k;
        return new Shape().MoveTo(cx + rx, cy)
            .CubicTo(cx + rx, cy + oy, cx + ox, cy + ry, cx, cy + ry)
            .CubicTo(cx - ox, cy + ry, cx - rx, cy + oy, cx - rx, cy)
            .CubicTo(cx - rx, cy - oy, cx - ox, cy - ry, cx, cy - ry)
            .CubicTo(cx + ox, cy - ry, cx + rx, cy - oy, cx + rx, cy)
            .Close();
    }

    public static Shape Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    /// <summary>A box from (X, Y) of W by H with corners rounded by R (clamped to half the shorter side).</summary>
    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        r = Math.Clamp(r, 0, MathF.Min(w, h) / 2);
        const float k = 0.5522848f;
        var o = r * (1 - k);
        return new Shape().MoveTo(x + r, y)
            .LineTo(x + w - r, y).CubicTo(x + w - o, y, x + w, y + o, x + w, y + r)
            .LineTo(x + w, y + h - r).CubicTo(x + w, y + h - o, x + w - o, y + h, x + w - r, y + h)
            .LineTo(x + r, y + h).CubicTo(x + o, y + h, x, y + h - o, x, y + h - r)
            .LineTo(x, y + r).CubicTo(x, y + o, x + o, y, x + r, y)
            .Close();
    }

    /// <summary>Appends every contour of OTHER, so several shapes fill as one (overlaps do not double up).</summary>
    public Shape Add(Shape other)
    {
        contours.AddRange(other.contours);
        return this;
    }

    /// <summary>A copy of this shape moved by (DX, DY).</summary>
    public Shape Offset(float dx, float dy)
    {
        var d = new Vector2(dx, dy);
        var moved = new Shape();
        foreach (var c in contours)
        {
            var copy = new Contour(c.Start + d) { Closed = c.Closed };
            foreach (var s in c.Segments) copy.Segments.Add(new Segment(s.Kind, s.A + d, s.B + d, s.C + d));
            moved.contours.Add(copy);
        }
        return moved;
    }

    /// <summary>The outline as polylines in canvas pixels under TRANSFORM, each with its closed flag.</summary>
    internal List<(List<Vector2> Points, bool Closed)> Flatten(Matrix3x2 transform)
    {
        var result = new List<(List<Vector2>, bool)>(contours.Count);
        foreach (var c in contours)
        {
            var pts = new List<Vector2> { Vector2.Transform(c.Start, transform) };
            var last = c.Start;
            foreach (var s in c.Segments)
            {
                switch (s.Kind)
                {
                    case Kind.Line:
                        pts.Add(Vector2.Transform(s.A, transform));
                        last = s.A;
                        break;
                    case Kind.Quad:
                        AddCurve(pts, Vector2.Transform(last, transform), Vector2.Transform(s.A, transform),
                            Vector2.Transform(s.A, transform), Vector2.Transform(s.B, transform), quad: true);
                        last = s.B;
                        break;
                    default:
                        AddCurve(pts, Vector2.Transform(last, transform), Vector2.Transform(s.A, transform),
                            Vector2.Transform(s.B, transform), Vector2.Transform(s.C, transform), quad: false);
                        last = s.C;
                        break;
                }
            }
            result.Add((pts, c.Closed));
        }
        return result;
    }

    /// <summary>Samples a curve finely enough that the chords stay within a tenth of a pixel of it: the step count
    /// follows the curve's bend (the second differences of its control points), so tight curls get more points and
    /// gentle sweeps fewer.</summary>
    static void AddCurve(List<Vector2> pts, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, bool quad)
    {
        const float tolerance = 0.1f;
        var bend = quad
            ? (p0 - 2 * p1 + p3).Length() * 2
            : MathF.Max((p0 - 2 * p1 + p2).Length(), (p1 - 2 * p2 + p3).Length()) * 6;
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / (8 * tolerance))), 1, 256);
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            pts.Add(quad
                ? u * u * p0 + 2 * u * t * p1 + t * t * p3
                : u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
        }
    }
}
