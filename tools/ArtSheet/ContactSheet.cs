/*
 * Composes RGBA pictures onto an opaque sheet, four bytes a pixel in row order. Build sizes the
 * grid, paints the checkerboard and then hands each picture to Blit with a scale and a centred
 * position. Blit changes the caller's byte array in place, and SongMock also calls it directly to
 * layer pictures over a stage.
 */
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Tools.ArtSheet;

/// <summary>Lays pictures out in a grid of square cells, each shrunk to fit by box averaging, over a checkerboard.</summary>
static class ContactSheet
{
    public static RgbaImage Build(IReadOnlyList<RgbaImage> images, int cell, int columns)
    {
        // Rounds up, so 23 pictures in 10 columns take 3 rows. An empty list still gives one blank
        // cell, not a zero-sized image.
        var rows = Math.Max(1, (images.Count + columns - 1) / columns);
        var width = cell * Math.Min(columns, Math.Max(1, images.Count));
        var height = cell * rows;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var shade = ((x / 16) + (y / 16)) % 2 == 0 ? (byte)200 : (byte)150;
                var i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = shade;
                pixels[i + 3] = 255;
            }
        }

        for (var n = 0; n < images.Count; n++)
        {
            var image = images[n];
            // Leaves about 2 pixels free on each side and never enlarges. In a 160 cell a 1280x720
            // picture gets 156/1280, becomes 156x87 and sits 2 from the left and 36 from the top.
            var scale = Math.Min(1, (cell - 4) / (double)Math.Max(image.Width, image.Height));
            var x = n % columns * cell + (cell - (int)(image.Width * scale)) / 2;
            var y = n / columns * cell + (cell - (int)(image.Height * scale)) / 2;
            Blit(image, pixels, width, x, y, scale);
        }
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>Draws IMAGE shrunk by SCALE (at most 1) over the opaque SHEET with its top-left at (OX, OY).</summary>
    public static void Blit(RgbaImage image, byte[] sheet, int sheetWidth, int ox, int oy, double scale)
    {
        // At least one pixel each way, so a very thin picture does not vanish.
        var w = Math.Max(1, (int)(image.Width * scale));
        var h = Math.Max(1, (int)(image.Height * scale));
        var sheetHeight = sheet.Length / 4 / sheetWidth;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The source pixels this sheet pixel covers, end excluded: at scale 0.5, x = 3
                // reads columns 6 and 7. The Max keeps at least one.
                int sx0 = (int)(x / scale), sx1 = Math.Max(sx0 + 1, (int)((x + 1) / scale));
                int sy0 = (int)(y / scale), sy1 = Math.Max(sy0 + 1, (int)((y + 1) / scale));
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = sy0; sy < Math.Min(sy1, image.Height); sy++)
                {
                    for (var sx = sx0; sx < Math.Min(sx1, image.Width); sx++)
                    {
                        var i = (sy * image.Width + sx) * 4;
                        // Weighting by alpha keeps the hidden colour of transparent pixels out of
                        // the average.
                        var alpha = image.Pixels[i + 3] / 255.0;
                        r += image.Pixels[i] * alpha;
                        g += image.Pixels[i + 1] * alpha;
                        b += image.Pixels[i + 2] * alpha;
                        a += alpha;
                    }
                }

                // Counts the whole box, even where it overhangs the picture: a 1-pixel-wide opaque
                // line at scale 0.25 gets a quarter coverage.
                var count = (sy1 - sy0) * (sx1 - sx0);
                var coverage = a / count;
                // Skips fully transparent boxes, which would divide by zero below, and clips
                // whatever falls outside the sheet.
                if (a <= 0 || ox + x < 0 || ox + x >= sheetWidth || oy + y < 0 || oy + y >= sheetHeight) continue;
                var d = ((oy + y) * sheetWidth + ox + x) * 4;
                sheet[d] = (byte)(sheet[d] * (1 - coverage) + r / a * coverage);
                sheet[d + 1] = (byte)(sheet[d + 1] * (1 - coverage) + g / a * coverage);
                sheet[d + 2] = (byte)(sheet[d + 2] * (1 - coverage) + b / a * coverage);
            }
        }
    }
}
