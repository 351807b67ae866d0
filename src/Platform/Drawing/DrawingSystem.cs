namespace TugOfTunes.Platform;

/// <summary>Draws the world and then the interface canvas through a backend's <see cref="IGraphics"/>, once per shown frame.</summary>
public sealed class DrawingSystem
{
    public Color Background { get; set; } = Color.Black;

    public void Render(IGraphics graphics)
    {
        graphics.Begin(Background);
        graphics.End();
    }
}
