using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace TugOfTunes.Platform.Drawing.Paint;

/// <summary>
/// How much of each canvas pixel a shape covers (0..1), over the shape's bounding box clipped to the canvas.
/// Fills use exact signed-area accumulation, so edges are anti-aliased by their true pixel coverage at any slope;
/// strokes use the distance from each pixel centre to the line, which gives round joins and caps for free.
/// </summary>
sealed class Coverage : IDisposable
{
    readonly int left, top, width, height, stride;
    readonly ArrayPool<float> rentedFrom;
    float[] values;

    Coverage(int left, int top, int width, int height, int stride)
    {
        this.left = left;
        this.top = top;
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
        this.stride = stride;
        var size = Math.Max(0, stride * this.height);
        // Masks are made and dropped by the dozen per picture; renting keeps big ones off the large-object heap.
        rentedFrom = PaintPool.Masks;
        values = rentedFrom.Rent(size);
        Array.Clear(values, 0, size);
    }

    public void Dispose()
    {
        rentedFrom.Return(values);
        values = [];
    }

    public bool IsEmpty => width <= 0 || height <= 0;

    public int Left => left;

    public int Top => top;

    public int Width => width;

    public int Height => height;

    static Coverage Empty() => new(0, 0, 0, 0, 0);

    /// <summary>Row Y of the box, Width values.</summary>
    public ReadOnlySpan<float> Row(int y) => values.AsSpan(y * stride, width);

    /// <summary>The coverage at canvas pixel (X, Y); nothing outside the box.</summary>
    public float AtCanvas(int x, int y)
    {
        x -= left;
        y -= top;
        return (uint)x < (uint)width && (uint)y < (uint)height ? values[y * stride + x] : 0;
    }

    /// <summary>What both A and B cover: the product of their coverage over the overlap of their boxes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Coverage Intersect(Coverage a, Coverage b)
    {
        var x0 = Math.Max(a.left, b.left);
        var y0 = Math.Max(a.top, b.top);
        var x1 = Math.Min(a.left + a.width, b.left + b.width);
        var y1 = Math.Min(a.top + a.height, b.top + b.height);
        if (x1 <= x0 || y1 <= y0) return Empty();
        var result = new Coverage(x0, y0, x1 - x0, y1 - y0, x1 - x0);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
                result.values[(y - y0) * result.stride + x - x0] = a.AtCanvas(x, y) * b.AtCanvas(x, y);
        }

        return result;
    }

    public static Coverage Fill(List<(List<Vector2> Points, bool Closed)> contours, int canvasWidth, int canvasHeight)
    {
        if (!Bounds(contours, 0, canvasWidth, canvasHeight, out var x0, out var y0, out var x1, out var y1))
            return Empty();
        // Two spare columns take the area that edges at the right border push past the last pixel.
        var cov = new Coverage(x0, y0, x1 - x0, y1 - y0, x1 - x0 + 2);
        foreach (var (points, _) in contours)
        {
            for (var i = 0; i < points.Count; i++)
                cov.AddEdge(points[i] - new Vector2(x0, y0), points[(i + 1) % points.Count] - new Vector2(x0, y0));
        }

        cov.Accumulate();
        return cov;
    }

    public static Coverage Stroke(List<(List<Vector2> Points, bool Closed)> lines, float halfWidth, int canvasWidth, int canvasHeight)
    {
        if (halfWidth <= 0 || !Bounds(lines, halfWidth + 1, canvasWidth, canvasHeight, out var x0, out var y0, out var x1, out var y1))
            return Empty();
        var cov = new Coverage(x0, y0, x1 - x0, y1 - y0, x1 - x0);
        var origin = new Vector2(x0, y0);
        foreach (var (points, closed) in lines)
        {
            if (points.Count == 1) cov.AddSegment(points[0] - origin, points[0] - origin, halfWidth);
            var count = closed ? points.Count : points.Count - 1;
            for (var i = 0; i < count; i++)
                cov.AddSegment(points[i] - origin, points[(i + 1) % points.Count] - origin, halfWidth);
        }
        return cov;
    }

    static bool Bounds(List<(List<Vector2> Points, bool Closed)> contours, float margin, int w, int h,
        out int x0, out int y0, out int x1, out int y1)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (points, _) in contours)
        {
            foreach (var p in points)
            {
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        x0 = Math.Max(0, (int)MathF.Floor(minX - margin));
        y0 = Math.Max(0, (int)MathF.Floor(minY - margin));
        x1 = Math.Min(w, (int)MathF.Ceiling(maxX + margin) + 1);
        y1 = Math.Min(h, (int)MathF.Ceiling(maxY + margin) + 1);
        return minX <= maxX && x1 > x0 && y1 > y0;
    }

    /// <summary>Adds one edge's signed area to the cells it crosses; pieces outside the box on the left become a
    /// vertical line on its left border (they still cover everything to their right) and pieces on the right push
    /// their area into the spare columns.</summary>
    void AddEdge(Vector2 a, Vector2 b)
    {
        if (Crosses(a.X, b.X, 0)) { var m = SplitAtX(a, b, 0); AddEdge(a, m); AddEdge(m, b); return; }
        if (Crosses(a.X, b.X, width)) { var m = SplitAtX(a, b, width); AddEdge(a, m); AddEdge(m, b); return; }
        a.X = Math.Clamp(a.X, 0, width);
        b.X = Math.Clamp(b.X, 0, width);
        AddLine(a, b);
    }

    /// <summary>Strictly on both sides: a piece ending exactly on the border is already whole.</summary>
    static bool Crosses(float a, float b, float border) => (a < border && b > border) || (a > border && b < border);

    static Vector2 SplitAtX(Vector2 a, Vector2 b, float x) => new(x, a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddLine(Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y) return;
        float dir = 1;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1; }
        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        if (p0.Y < 0) x -= p0.Y * dxdy;
        var yEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        for (var y = Math.Max(0, (int)p0.Y); y < yEnd; y++)
        {
            var line = y * stride;
            var dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            var (xa, xb) = x < xNext ? (x, xNext) : (xNext, x);
            var xaFloor = MathF.Floor(xa);
            var xai = (int)xaFloor;
            var xbCeil = MathF.Ceiling(xb);
            var xbi = (int)xbCeil;
            if (xbi <= xai + 1)
            {
                var mid = 0.5f * (x + xNext) - xaFloor;
                values[line + xai] += d - d * mid;
                values[line + xai + 1] += d * mid;
            }
            else
            {
                var s = 1 / (xb - xa);
                var xaf = xa - xaFloor;
                var a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                var xbf = xb - xbCeil + 1;
                var am = 0.5f * s * xbf * xbf;
                values[line + xai] += d * a0;
                if (xbi == xai + 2)
                {
                    values[line + xai + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - xaf);
                    values[line + xai + 1] += d * (a1 - a0);
                    for (var xi = xai + 2; xi < xbi - 1; xi++) values[line + xi] += d * s;
                    var a2 = a1 + (xbi - xai - 3) * s;
                    values[line + xbi - 1] += d * (1 - a2 - am);
                }
                values[line + xbi] += d * am;
            }
            x = xNext;
        }
    }

    /// <summary>Turns the per-cell area changes into coverage, row by row; overlapping contours saturate at full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Accumulate()
    {
        for (var y = 0; y < height; y++)
        {
            float acc = 0;
            var line = y * stride;
            for (var x = 0; x < width; x++)
            {
                acc += values[line + x];
                values[line + x] = MathF.Min(MathF.Abs(acc), 1);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddSegment(Vector2 a, Vector2 b, float halfWidth)
    {
        var reach = halfWidth + 0.5f;
        var by0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
        var by1 = Math.Min(height, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var inverse = lengthSquared > 1e-12f ? 1 / lengthSquared : 0;
        for (var y = by0; y < by1; y++)
        {
            // Only the stretch of the row inside the round-ended band can be touched; a long diagonal stroke
            // would otherwise test every pixel of its bounding box.
            if (!RowSpan(a, b, reach, y + 0.5f, out var from, out var to)) continue;
            var x0 = Math.Max(0, (int)MathF.Floor(from - 0.5f));
            var x1 = Math.Min(width, (int)MathF.Ceiling(to + 0.5f));
            var row = y * stride;
            for (var x = x0; x < x1; x++)
            {
                if (values[row + x] >= 1) continue;
                var ap = new Vector2(x + 0.5f, y + 0.5f) - a;
                var t = Math.Clamp(Vector2.Dot(ap, ab) * inverse, 0, 1);
                var squared = (ap - ab * t).LengthSquared();
                // Only the one-pixel band at the edge needs the square root.
                if (squared >= reach * reach) continue;
                var c = squared <= (reach - 1) * (reach - 1) ? 1 : reach - MathF.Sqrt(squared);
                if (c > values[row + x]) values[row + x] = c;
            }
        }
    }

    /// <summary>Where the row at height Y crosses the capsule of radius R around segment A-B: the union of the two
    /// end discs and the band between them, which is one interval because the capsule is convex.</summary>
    static bool RowSpan(Vector2 a, Vector2 b, float r, float y, out float from, out float to)
    {
        from = float.MaxValue;
        to = float.MinValue;
        Disc(a, ref from, ref to);
        Disc(b, ref from, ref to);
        var ab = b - a;
        var length = ab.Length();
        if (length > 1e-6f && MathF.Abs(ab.Y) > 1e-6f)
        {
            // Points (x, y) of the band: |distance across| <= r and 0 <= distance along <= length, both linear in x.
            var u = ab / length;
            var n = new Vector2(-u.Y, u.X);
            var (lo1, hi1) = Solve(n.X, n.Y * (y - a.Y) - n.X * a.X, -r, r);
            var (lo2, hi2) = Solve(u.X, u.Y * (y - a.Y) - u.X * a.X, 0, length);
            var lo = MathF.Max(lo1, lo2);
            var hi = MathF.Min(hi1, hi2);
            if (lo <= hi)
            {
                from = MathF.Min(from, lo);
                to = MathF.Max(to, hi);
            }
        }
        else if (length > 1e-6f && MathF.Abs(y - a.Y) <= r)
        {
            from = MathF.Min(from, MathF.Min(a.X, b.X));
            to = MathF.Max(to, MathF.Max(a.X, b.X));
        }
        return from <= to;

        void Disc(Vector2 end, ref float from, ref float to)
        {
            var dy = y - end.Y;
            if (dy * dy > r * r) return;
            var half = MathF.Sqrt(r * r - dy * dy);
            from = MathF.Min(from, end.X - half);
            to = MathF.Max(to, end.X + half);
        }
    }

    /// <summary>The x with LO <= K x + M <= HI.</summary>
    static (float Lo, float Hi) Solve(float k, float m, float lo, float hi)
    {
        if (MathF.Abs(k) < 1e-9f) return m >= lo && m <= hi ? (float.MinValue, float.MaxValue) : (1, -1);
        var x0 = (lo - m) / k;
        var x1 = (hi - m) / k;
        return x0 <= x1 ? (x0, x1) : (x1, x0);
    }
}
