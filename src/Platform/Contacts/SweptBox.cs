namespace TugOfTunes.Platform.Contacts;

/// <summary>
/// Overlap of two boxes over one frame, each moving linearly from its previous to its current bounds. Every edge
/// moves linearly, so each of the four separating conditions holds on one side of a single time and their
/// intersection is one interval of the frame.
/// </summary>
static class SweptBox
{
    internal readonly record struct Bounds(double MinX, double MinY, double MaxX, double MaxY)
    {
        public static Bounds Union(in Bounds a, in Bounds b) =>
            new(Math.Min(a.MinX, b.MinX), Math.Min(a.MinY, b.MinY), Math.Max(a.MaxX, b.MaxX), Math.Max(a.MaxY, b.MaxY));

        /// <summary>Overlap with positive area; boxes that only touch along an edge do not overlap.</summary>
        public bool Overlaps(in Bounds other) =>
            MinX < other.MaxX && other.MinX < MaxX && MinY < other.MaxY && other.MinY < MaxY;
    }

    /// <summary>
    /// The open interval of frame time (unclamped; empty when <c>Enter &gt;= Exit</c>) during which the boxes overlap
    /// with positive area, and whether they overlap at the start and the end of the frame. Touching edges do not count.
    /// </summary>
    internal readonly record struct Overlap(double Enter, double Exit, bool AtStart, bool AtEnd);

    internal static Overlap Sweep(in Bounds a0, in Bounds a1, in Bounds b0, in Bounds b1)
    {
        var enter = double.NegativeInfinity;
        var exit = double.PositiveInfinity;
        var atStart = true;
        var atEnd = true;
        Gap(b0.MaxX - a0.MinX, b1.MaxX - a1.MinX, ref enter, ref exit, ref atStart, ref atEnd);
        Gap(a0.MaxX - b0.MinX, a1.MaxX - b1.MinX, ref enter, ref exit, ref atStart, ref atEnd);
        Gap(b0.MaxY - a0.MinY, b1.MaxY - a1.MinY, ref enter, ref exit, ref atStart, ref atEnd);
        Gap(a0.MaxY - b0.MinY, a1.MaxY - b1.MinY, ref enter, ref exit, ref atStart, ref atEnd);
        return new Overlap(enter, exit, atStart, atEnd);
    }

    // One condition "gap(t) > 0", with gap linear from START at t = 0 to END at t = 1.
    static void Gap(double start, double end, ref double enter, ref double exit, ref bool atStart, ref bool atEnd)
    {
        atStart &= start > 0;
        atEnd &= end > 0;
        var slope = end - start;
        if (slope == 0)
        {
            if (start <= 0) exit = double.NegativeInfinity;
            return;
        }
        var zero = -start / slope;
        if (slope > 0) enter = Math.Max(enter, zero);
        else exit = Math.Min(exit, zero);
    }
}
