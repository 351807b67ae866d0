using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// Flat shapes painted into textures from their distance functions: smooth edges, a darker rim and a light top, so
/// that plain shapes read as objects on the stage.
/// </summary>
static class Shapes
{
    public static Texture Circle(string name, int size, Color colour) =>
        Paint(name, size, size, colour, p => p.Length() - size / 2f + 1);

    public static Texture Diamond(string name, int size, Color colour) =>
        Paint(name, size, size, colour, p => (MathF.Abs(p.X) + MathF.Abs(p.Y) - size / 2f + 1) / MathF.Sqrt(2));

    /// <summary>A triangle pointing up, its base along the bottom of the square.</summary>
    public static Texture Triangle(string name, int size, Color colour)
    {
        var h = size / 2f - 1;
        // The bottom edge, and the slanted edges from the apex (0, -h) to the corners (±h, h).
        return Paint(name, size, size, colour, p => MathF.Max(p.Y - h, (2 * MathF.Abs(p.X) - p.Y - h) / MathF.Sqrt(5)));
    }

    public static Texture RoundedBox(string name, int width, int height, float radius, Color colour) =>
        Paint(name, width, height, colour, p =>
        {
            var q = Vector2.Abs(p) - new Vector2(width / 2f - 1 - radius, height / 2f - 1 - radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        });

    /// <summary>DISTANCE gives, for a point relative to the centre (pixels, y down), how far outside the shape it lies.</summary>
    static Texture Paint(string name, int width, int height, Color colour, Func<Vector2, float> distance)
    {
        const float rim = 4;
        var pixels = new byte[width * height * 4];
        var shade = Color.Lerp(colour, Color.Black, 0.45f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = distance(new Vector2(x + 0.5f - width / 2f, y + 0.5f - height / 2f));
                var coverage = Math.Clamp(0.5f - d, 0, 1);
                if (coverage <= 0) continue;
                var light = Color.Lerp(colour, Color.White, 0.25f * (1 - y / (float)height));
                var c = Color.Lerp(light, shade, Math.Clamp(d + rim + 0.5f, 0, 1));
                var i = (y * width + x) * 4;
                pixels[i] = c.R8;
                pixels[i + 1] = c.G8;
                pixels[i + 2] = c.B8;
                pixels[i + 3] = (byte)(coverage * colour.A8);
            }
        }

        return new Texture(name, new RgbaImage(width, height, pixels));
    }
}
