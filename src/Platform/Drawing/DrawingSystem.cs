using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// Draws one shown frame through a backend's <see cref="IGraphics"/>: the background, then the world's sprites and
/// trails through the main <see cref="Camera"/> in sort order, then the interface canvas above them. Nothing is
/// allocated per frame once the lists have grown to the scene's size.
/// </summary>
public sealed class DrawingSystem
{
    readonly Engine engine;
    readonly List<Renderer> renderers = new();
    readonly Comparison<Renderer> byOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Serial.CompareTo(b.Serial);
    ColorVertex[] vertices = new ColorVertex[64];
    long nextSerial;
    bool unsorted;

    internal DrawingSystem(Engine engine) => this.engine = engine;

    public Color Background { get; set; } = Color.Black;

    /// <summary>Frames drawn so far: a view of the drawing rate for overlays and measurements.</summary>
    public long FramesDrawn { get; private set; }

    public void Render(IGraphics graphics)
    {
        FramesDrawn++;
        graphics.Begin(Background);
        if (unsorted)
        {
            renderers.Sort(byOrder);
            unsorted = false;
        }
        var camera = engine.Get<Camera>();
        foreach (var r in renderers)
        {
            if (r.IsActiveAndEnabled)
                r.Draw(graphics, camera, this);
        }

        engine.Get<InterfaceSystem>().Draw(graphics);
        graphics.End();
    }

    internal void Add(Renderer renderer)
    {
        renderer.Serial = nextSerial++;
        renderers.Add(renderer);
        unsorted = true;
    }

    internal void Remove(Renderer renderer) => renderers.Remove(renderer);

    internal void OrderChanged() => unsorted = true;

    /// <summary>A scratch buffer of COUNT vertices for one strip, valid until the next call.</summary>
    internal Span<ColorVertex> Vertices(int count)
    {
        if (vertices.Length < count) vertices = new ColorVertex[Math.Max(count, vertices.Length * 2)];
        return vertices.AsSpan(0, count);
    }
}
