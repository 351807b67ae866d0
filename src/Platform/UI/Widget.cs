using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// Something drawn on the interface canvas, above the world, in hierarchy order: parents before children, earlier
/// siblings before later ones, so later ones cover earlier ones. Hidden objects neither draw nor take input.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>
    /// Taps on this widget stop here: they reach its own control or its parents' (a button under an icon), never what lies beneath.
    /// </summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Draws the widget at AT; TINT is its control's pressed or disabled shade, white otherwise.</summary>
    internal abstract void Draw(IGraphics graphics, in Placement at, Color tint);
}
