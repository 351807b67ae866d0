using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Play;

/// <summary>The visible world as the main camera shows it.</summary>
public static class ScreenSize
{
    /// <summary>The full visible world width (twice the x of the viewport's top-right corner, the camera centred on x = 0).</summary>
    public static float GetScreenToWorldWidth(Engine engine) =>
        2 * engine.Get<Camera>().ViewportToWorld(new Vector3(1, 1, 0)).X;

    /// <summary>The world point of the screen's top-right pixel corner: x is the right edge, y the top edge.</summary>
    public static Vector2 TopRight(Engine engine)
    {
        var camera = engine.Get<Camera>();
        var corner = camera.ScreenToWorld(new Vector3(Screen.Width, Screen.Height, camera.Position.Z));
        return new Vector2(corner.X, corner.Y);
    }
}
