using System.Numerics;

namespace TugOfTunes.Platform.Drawing;

/// <summary>A vertex of a coloured triangle strip, in canvas pixels.</summary>
public readonly record struct ColorVertex(Vector2 Position, Color Color);

/// <summary>
/// What the drawing system asks of a backend. Every coordinate is in reference-canvas pixels (1280x720, origin
/// top-left, y down); the backend maps the canvas into its window so that shapes and text stay sharp at any size.
/// </summary>
public interface IGraphics
{
    /// <summary>Starts a frame: the canvas is cleared to BACKGROUND (the window's bars are black).</summary>
    void Begin(Color background);

    /// <summary>
    /// Draws SOURCE (texture pixels, top-left origin) of TEXTURE as a quad of SIZE canvas pixels, turned by ROTATION
    /// degrees clockwise about ORIGIN (a point of the quad, from its top-left), which lands on POSITION. A negative
    /// size component mirrors the picture along that axis.
    /// </summary>
    void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint);

    /// <summary>A filled rectangle; RADIUS above 0 rounds its corners.</summary>
    void FillRect(Rect rect, Color color, float radius = 0);

    /// <summary>A strip of triangles (vertices 0-1-2, 1-2-3, ...), colours blended across each triangle.</summary>
    void DrawTriangleStrip(ReadOnlySpan<ColorVertex> vertices);

    /// <summary>One line of text whose top-left is POSITION; SIZE is the line height in canvas pixels.</summary>
    void DrawText(string text, Font font, Vector2 position, float size, Color color);

    /// <summary>Width and height of one line of text in canvas pixels.</summary>
    Vector2 MeasureText(string text, Font font, float size);

    /// <summary>Only the part of later drawing inside RECT shows, until <see cref="ClearClip"/>.</summary>
    void SetClip(Rect rect);

    void ClearClip();

    /// <summary>Ends a frame (the backend's own frame presentation is the host's business).</summary>
    void End();
}
