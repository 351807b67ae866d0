using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// A picture stretched over its rectangle, tinted by <see cref="Color"/>, turned with its object about the pivot. Without
/// a texture it is a plain rectangle of its colour. With a <see cref="Border"/> it is nine-sliced instead: corners and
/// edges keep their own proportions while the middle stretches, so a painted frame stays true at any size.
/// </summary>
public sealed class UiImage : Widget
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Texture pixels along each edge that do not stretch; 0 stretches the whole picture.</summary>
    public float Border { get; set; }

    /// <summary>Canvas pixels per texture pixel of the border: below 1 for a frame painted larger than it is shown.</summary>
    public float BorderScale { get; set; } = 1;

    internal override void Draw(IGraphics graphics, in Placement at, Color tint)
    {
        var colour = Color * tint;
        if (colour.A <= 0) return;
        if (Texture is not { } texture)
        {
            graphics.FillRect(at.Rect, colour);
            return;
        }
        if (Border > 0)
        {
            DrawSliced(graphics, texture, at.Rect, colour);
            return;
        }
        // The quad turns about the pivot, which sits this far from the rectangle's top-left corner.
        graphics.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), at.Pivot, at.SignedSize,
            at.Pivot - at.Rect.Position, -Transform.Rotation, colour);
    }

    /// <summary>The nine pieces, upright (interface frames do not turn); a border wider than half the rectangle shrinks to fit.</summary>
    void DrawSliced(IGraphics graphics, Texture texture, Rect rect, Color colour)
    {
        var border = MathF.Min(Border, MathF.Min(texture.Width, texture.Height) / 2f);
        var shown = MathF.Min(border * BorderScale, MathF.Min(rect.Width, rect.Height) / 2f);
        var scale = shown / border;
        var (left, right) = Middle(texture.Width, border, rect.Width - 2 * shown, scale);
        var (top, bottom) = Middle(texture.Height, border, rect.Height - 2 * shown, scale);
        // Each piece's source span: the corners' own, and the middle's between them.
        ReadOnlySpan<float> sx = [0, border, left, right, texture.Width - border, texture.Width];
        ReadOnlySpan<float> sy = [0, border, top, bottom, texture.Height - border, texture.Height];
        ReadOnlySpan<float> dx = [rect.X, rect.X + shown, rect.Right - shown, rect.Right];
        ReadOnlySpan<float> dy = [rect.Y, rect.Y + shown, rect.Bottom - shown, rect.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var size = new System.Numerics.Vector2(dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                if (size.X <= 0 || size.Y <= 0) continue;
                var source = new Rect(sx[2 * column], sy[2 * row], sx[2 * column + 1] - sx[2 * column], sy[2 * row + 1] - sy[2 * row]);
                graphics.DrawTexture(texture, source, new(dx[column], dy[row]), size, default, 0, colour);
            }
        }
    }

    /// <summary>
    /// The source span of the middle, between the borders of a side LENGTH long, for a middle SHOWN canvas pixels
    /// long. A middle shown smaller than the corners' SCALE would make it takes only its centre at that scale:
    /// squeezing the whole span into a few pixels would minify it far more one way than the other, and the
    /// filtering blurs its edges out past the frame (a small round button grew a stripe above and below).
    /// </summary>
    static (float Start, float End) Middle(float length, float border, float shown, float scale)
    {
        var span = length - 2 * border;
        var kept = MathF.Max(0, shown) / scale;
        if (kept >= span) return (border, length - border);
        return (length / 2 - kept / 2, length / 2 + kept / 2);
    }
}
