using System.Numerics;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// How the 1280x720 reference canvas sits in a window of any size: scaled uniformly to fit and centred, with
/// bars on the sides or at top and bottom. Window and canvas points both have their origin top-left, y down.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(1, Vector2.Zero);
        var scale = MathF.Min(windowWidth / (float)CanvasWidth, windowHeight / (float)CanvasHeight);
        return new Letterbox(scale, new Vector2((windowWidth - CanvasWidth * scale) / 2, (windowHeight - CanvasHeight * scale) / 2));
    }

    /// <summary>A window pixel in canvas pixels; points on the bars map outside 0..1280 x 0..720.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => (window - Offset) / Scale;

    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The canvas's area in window pixels: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) Viewport => (Offset.X, Offset.Y, CanvasWidth * Scale, CanvasHeight * Scale);
}
