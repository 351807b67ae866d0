using System.Numerics;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// A picture on its object in the world: centred on the object's position, <see cref="Size"/> world units at scale 1,
/// following the object's scale and rotation. Pictures with a higher <see cref="SortOrder"/> are drawn over lower ones.
/// </summary>
public sealed class Sprite : Renderer
{
    public Texture? Texture { get; set; }

    /// <summary>Off: the sprite is not drawn, but its object and the object's other parts go on working.</summary>
    public bool On { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public Vector2 Size { get; set; } = Vector2.One;

    public bool FlipX { get; set; }

    internal override void Draw(IGraphics graphics, Camera camera, DrawingSystem drawing)
    {
        if (!On || Texture is not { } texture) return;
        var scale = Transform.LossyScale;
        var ppu = camera.PixelsPerUnit;
        var size = new Vector2(Size.X * scale.X * (FlipX ? -1 : 1), Size.Y * scale.Y) * ppu;
        var world = Transform.Position;
        var centre = camera.WorldToCanvas(new Vector2(world.X, world.Y));
        var half = Vector2.Abs(size) / 2;
        // Pictures wholly off the canvas cost the backend a draw call for nothing (and a hundred arrows wait below it).
        var reach = half.Length();
        if (centre.X + reach < 0 || centre.X - reach > Screen.Width || centre.Y + reach < 0 || centre.Y - reach > Screen.Height) return;
        // The world turns counter-clockwise with y up; on the y-down canvas that reads as clockwise negated.
        graphics.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), centre, size, half, -Transform.Rotation, Color);
    }
}
