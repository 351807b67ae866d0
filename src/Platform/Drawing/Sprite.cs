using System.Numerics;

namespace TugOfTunes.Platform;

/// <summary>
/// A picture on its object in the world: centred on the object's position, <see cref="Size"/> world units at scale 1,
/// following the object's scale and rotation. Pictures with a higher <see cref="SortOrder"/> are drawn over lower ones.
/// </summary>
public sealed class Sprite : Component
{
    public Texture? Texture { get; set; }

    /// <summary>Off: the sprite is not drawn, but its object and the object's other parts go on working.</summary>
    public bool On { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public int SortOrder { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public bool FlipX { get; set; }
}
