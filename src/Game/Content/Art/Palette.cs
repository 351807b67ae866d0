using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

/// <summary>The colours every picture shares: the four lane colours and the ink of the outlines.</summary>
public static class Palette
{
    /// <summary>Near-black with a touch of violet: softer than pure black against the warm stage colours.</summary>
    public static readonly Color Ink = Color.FromHex("#1D1530");

    public static readonly Color White = Color.FromHex("#FFFDF7");

    static readonly Color[] lanes =
    [
        Color.FromHex("#FFB23E"), // left: amber
        Color.FromHex("#4FA8FF"), // down: sky blue
        Color.FromHex("#5EE08C"), // up: mint
        Color.FromHex("#FF5C93"), // right: rose
    ];

    public static Color Lane(int lane) => lanes[lane];

    /// <summary>The turn from an up-pointing arrow to LANE's direction (left, down, up, right).</summary>
    public static float LaneAngle(int lane) => lane switch { 0 => -90, 1 => 180, 2 => 0, _ => 90 };

    public static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White.WithAlpha(c.A), t);

    public static Color Darker(Color c, float t) => Color.Lerp(c, Color.Black.WithAlpha(c.A), t);
}
