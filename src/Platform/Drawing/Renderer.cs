using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// Something drawn in the world (a sprite, a trail). The world is drawn from the lowest <see cref="SortOrder"/> to
/// the highest, so higher orders cover lower ones; equal orders keep the order in which they were made.
/// </summary>
public abstract class Renderer : Component
{
    int sortOrder;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            drawing?.OrderChanged();
        }
    }

    DrawingSystem? drawing;

    /// <summary>Place among renderers of equal <see cref="SortOrder"/>: the order of making.</summary>
    internal long Serial { get; set; }

    protected internal override void Awake()
    {
        drawing = Engine.Get<DrawingSystem>();
        drawing.Add(this);
    }

    protected internal override void OnDestroy() => drawing?.Remove(this);

    /// <summary>Draws this renderer's part of the world; the drawing system calls it only while the object is shown.</summary>
    internal abstract void Draw(IGraphics graphics, Camera camera, DrawingSystem drawing);
}
