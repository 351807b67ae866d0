using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

/// <summary>Where a widget's anchor sits on its parent's rectangle (or on the canvas, for a widget without one).</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,

    /// <summary>The widget covers its parent, grown by <see cref="UiRect.Size"/> (negative values inset it).</summary>
    Stretch,
}

/// <summary>
/// An interface object's anchored position on the 1280x720 canvas, in canvas pixels (y down). The object's
/// <see cref="Pivot"/> lands <see cref="AnchoredPosition"/> away from the anchor point on the parent's rectangle;
/// the object's local scale grows it about that pivot and carries over to its children. An interface object without
/// a UiRect takes its parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public Anchor Anchor { get; set; } = Anchor.Center;

    /// <summary>Canvas pixels from the anchor point to the pivot (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Width and height in canvas pixels; for <see cref="Anchor.Stretch"/>, the growth over the parent.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The point of the rectangle that the anchored position places: (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle on the canvas as laid out now.</summary>
    public Rect Rect => Placement.Of(SceneObject).Rect;

    /// <summary>The pivot as a screen point (pixels, origin bottom-left, y up), ready for the camera's conversions.</summary>
    public Vector3 ScreenPosition => new(Camera.CanvasToScreen(Placement.Of(SceneObject).Pivot), 0);

    internal Placement Arrange(in Placement parent, Vector2 localScale)
    {
        var scale = parent.Scale * localScale;
        Vector2 pivot, size;
        if (Anchor == Anchor.Stretch)
        {
            size = (parent.Rect.Size + Size * Vector2.Abs(parent.Scale)) * localScale;
            pivot = parent.Rect.Position + Pivot * parent.Rect.Size + (Pivot - new Vector2(0.5f)) * Size * Vector2.Abs(parent.Scale)
                    + AnchoredPosition * parent.Scale;
        }
        else
        {
            size = Size * scale;
            pivot = parent.Rect.Position + AnchorPoint(Anchor) * parent.Rect.Size + AnchoredPosition * parent.Scale;
        }
        var corner = pivot - Pivot * size;
        var min = Vector2.Min(corner, corner + size);
        var max = Vector2.Max(corner, corner + size);
        return new Placement(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), pivot, size, scale);
    }

    /// <summary>Where ANCHOR sits on a rectangle, from (0, 0) top-left to (1, 1) bottom-right; a pivot there lines a
    /// widget up with its anchor (corner on corner, centre on centre).</summary>
    public static Vector2 AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0, 0),
        Anchor.Top => new(0.5f, 0),
        Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f),
        Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1),
        Anchor.Bottom => new(0.5f, 1),
        Anchor.BottomRight => new(1, 1),
        _ => new(0.5f, 0.5f),
    };
}

/// <summary>
/// An interface object laid out: its rectangle, its pivot point, its size with signs (a negative scale mirrors),
/// and the scale its children inherit.
/// </summary>
readonly record struct Placement(Rect Rect, Vector2 Pivot, Vector2 SignedSize, Vector2 Scale)
{
    public static readonly Placement Canvas = new(new Rect(0, 0, Screen.Width, Screen.Height),
        new Vector2(Screen.Width / 2f, Screen.Height / 2f), new Vector2(Screen.Width, Screen.Height), Vector2.One);

    /// <summary>The placement of OBJ, laid out from the canvas down through its ancestors.</summary>
    public static Placement Of(SceneObject obj)
    {
        var parent = obj.Parent is { } p ? Of(p) : Canvas;
        return Within(obj, parent);
    }

    public static Placement Within(SceneObject obj, in Placement parent)
    {
        if (obj.GetComponent<UiRect>() is not { } rect) return parent;
        var s = obj.Transform.LocalScale;
        return rect.Arrange(parent, new Vector2(s.X, s.Y));
    }
}
