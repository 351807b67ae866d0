namespace TugOfTunes.Platform;

/// <summary>
/// A picture stretched over its rectangle, tinted by <see cref="Color"/>, turned with its object about the pivot. Without
/// a texture it is a plain rectangle of its colour.
/// </summary>
public sealed class UiImage : Widget
{
    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    internal override void Draw(IGraphics graphics, in Placement at, Color tint)
    {
        var colour = Color * tint;
        if (colour.A <= 0) return;
        if (Texture is not { } texture)
        {
            graphics.FillRect(at.Rect, colour);
            return;
        }
        // The quad turns about the pivot, which sits this far from the rectangle's top-left corner.
        graphics.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), at.Pivot, at.SignedSize,
            at.Pivot - at.Rect.Position, -Transform.Rotation, colour);
    }
}
