namespace TugOfTunes.Platform;

/// <summary>
/// Prepares straight-alpha pictures for smooth sampling. A fully transparent pixel's colour is invisible on its own,
/// but filtering and mipmaps blend it into its visible neighbours; painted pictures leave it black, which draws dark
/// fringes around every shape. Giving such pixels the colour of the nearest visible ones removes the fringes and
/// changes nothing that shows.
/// </summary>
internal static class TextureEdges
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
        var frontier = new List<int>();
        for (var pass = 0; pass < passes; pass++)
        {
            frontier.Clear();
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var i = y * width + x;
                    if (coloured[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= width || ny >= height) continue;
                            var j = ny * width + nx;
                            if (!coloured[j]) continue;
                            r += result[j * 4];
                            g += result[j * 4 + 1];
                            b += result[j * 4 + 2];
                            n++;
                        }
                    if (n == 0) continue;
                    result[i * 4] = (byte)(r / n);
                    result[i * 4 + 1] = (byte)(g / n);
                    result[i * 4 + 2] = (byte)(b / n);
                    frontier.Add(i);
                }
            if (frontier.Count == 0) break;
            // Marked after the pass, so each pass grows by exactly one pixel in every direction.
            foreach (var i in frontier) coloured[i] = true;
        }
        return result;
    }
}
