namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// Prepares straight-alpha pictures for smooth sampling. A fully transparent pixel's colour is invisible on its own,
/// but filtering and mipmaps blend it into its visible neighbours; painted pictures leave it black, which draws dark
/// fringes around every shape. Giving such pixels the colour of the nearest visible ones removes the fringes and
/// changes nothing that shows.
/// </summary>
static class TextureEdges
{
    /// <summary>Passes of growth: enough for the blend of the first few mipmap levels.</summary>
    public const int DefaultPasses = 8;

    /// <summary>
    /// A copy of the RGBA pixels with each transparent pixel within PASSES steps of a visible one given the average
    /// colour of its already coloured neighbours; alpha is untouched. The input itself is returned when nothing is
    /// transparent or nothing is visible.
    /// </summary>
    public static byte[] BleedIntoTransparent(byte[] rgba, int width, int height, int passes = DefaultPasses)
    {
        var count = width * height;
        var coloured = new bool[count];
        var transparent = 0;
        for (var i = 0; i < count; i++)
        {
            coloured[i] = rgba[i * 4 + 3] != 0;
            if (!coloured[i]) transparent++;
        }
        if (transparent == 0 || transparent == count) return rgba;

        var result = (byte[])rgba.Clone();
        // A pixel a pass can colour touches one the pass before coloured (or, first, a visible one): only those are
        // looked at, so the work follows the edges rather than the whole picture eight times over.
        var frontier = new List<int>(count - transparent);
        for (var i = 0; i < count; i++)
            if (coloured[i]) frontier.Add(i);
        var seen = new int[count];
        var grown = new List<int>();
        for (var pass = 1; pass <= passes && frontier.Count > 0; pass++)
        {
            grown.Clear();
            foreach (var f in frontier)
            {
                int fx = f % width, fy = f / width;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int x = fx + dx, y = fy + dy;
                        if ((dx | dy) == 0 || x < 0 || y < 0 || x >= width || y >= height) continue;
                        var i = y * width + x;
                        if (coloured[i] || seen[i] == pass) continue;
                        seen[i] = pass;
                        Average(result, coloured, x, y, width, height);
                        grown.Add(i);
                    }
                }
            }
            // Marked after the pass, so each pass grows by exactly one pixel in every direction.
            foreach (var i in grown) coloured[i] = true;
            (frontier, grown) = (grown, frontier);
        }
        return result;
    }

    /// <summary>Gives the pixel at X, Y the average colour of its coloured neighbours (it has at least one).</summary>
    static void Average(byte[] rgba, bool[] coloured, int x, int y, int width, int height)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                var j = ny * width + nx;
                if (!coloured[j]) continue;
                r += rgba[j * 4];
                g += rgba[j * 4 + 1];
                b += rgba[j * 4 + 2];
                n++;
            }
        }

        var i = (y * width + x) * 4;
        rgba[i] = (byte)(r / n);
        rgba[i + 1] = (byte)(g / n);
        rgba[i + 2] = (byte)(b / n);
    }
}
