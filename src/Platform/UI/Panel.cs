using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

/// <summary>A filled rectangle that holds other widgets; showing and hiding its object shows and hides them all.</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>Canvas pixels of corner rounding.</summary>
    public float Radius { get; set; }

    internal override void Draw(IGraphics graphics, in Placement at, Color tint)
    {
        if (Color.A > 0) graphics.FillRect(at.Rect, Color * tint, Radius);
    }
}
