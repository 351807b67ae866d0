using System.Numerics;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// The screen as game logic sees it: the 1280x720 reference canvas, whatever the window's real size (the backend
/// letterboxes the canvas into the window, so positions worked out here hold on every display).
/// </summary>
public static class Screen
{
    public const int Width = Letterbox.CanvasWidth;
    public const int Height = Letterbox.CanvasHeight;
}

/// <summary>
/// The main camera: orthographic, looking at the world's x-y plane, <see cref="HalfHeight"/> world units from the
/// centre of the screen to its top edge. Four kinds of points meet here: world points (y up); screen points
/// (pixels of <see cref="Screen"/>, origin bottom-left, y up); viewport points (0..1 across the screen, origin
/// bottom-left); and canvas pixels (origin top-left, y down), which is what backends and pointer events use.
/// </summary>
public sealed class Camera
{
    /// <summary>World units from the screen's centre to its top edge at zoom 1.</summary>
    public const float BaseHalfHeight = 5;

    float zoom = 1;

    /// <summary>Where the camera looks: x and y are the world point at the screen's centre; z is its depth.</summary>
    public Vector3 Position { get; set; } = new(0, 0, -10);

    /// <summary>Magnification: 2 shows half as much of the world, twice as large. Must be positive.</summary>
    public float Zoom
    {
        get => zoom;
        set
        {
            if (float.IsFinite(value) && value > 0) zoom = value;
            else Log.Error($"camera zoom {value} ignored: it must be a positive number");
        }
    }

    public float HalfHeight => BaseHalfHeight / zoom;

    public float HalfWidth => HalfHeight * Screen.Width / Screen.Height;

    /// <summary>Canvas pixels per world unit (72 at zoom 1: the 720-pixel-high screen shows 10 world units).</summary>
    public float PixelsPerUnit => Screen.Height / (2 * HalfHeight);

    /// <summary>A screen point (pixels, y up) to the world; the result's z is the camera's depth plus the point's z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        return new Vector3(Position.X + (screen.X - Screen.Width / 2f) / ppu, Position.Y + (screen.Y - Screen.Height / 2f) / ppu,
            Position.Z + screen.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - Position.X) * ppu + Screen.Width / 2f, (world.Y - Position.Y) * ppu + Screen.Height / 2f,
            world.Z - Position.Z);
    }

    /// <summary>A viewport point ((0, 0) bottom-left, (1, 1) top-right) to the world, z as in <see cref="ScreenToWorld"/>.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport) =>
        ScreenToWorld(new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z));

    public Vector3 WorldToViewport(Vector3 world)
    {
        var s = WorldToScreen(world);
        return new Vector3(s.X / Screen.Width, s.Y / Screen.Height, s.Z);
    }

    /// <summary>A world point to canvas pixels (top-left origin, y down), as drawing and pointer events use them.</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + Screen.Width / 2f, Screen.Height / 2f - (world.Y - Position.Y) * ppu);
    }

    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var w = ScreenToWorld(new Vector3(CanvasToScreen(canvas), 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Canvas pixels (y down) to screen pixels (y up); the same map takes screen pixels back to the canvas.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X, Screen.Height - canvas.Y);
}
