using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// The frame drawn around the focused button: four bars just outside its edges, on a layer above every page, so
/// it shows on any button face. Its object's first four children are the bars (top, bottom, left, right).
/// </summary>
public sealed class FocusRing : Component
{
    public float gap = 6;
    public float thickness = 5;

    Rect? placed;

    /// <summary>Frames AROUND (canvas pixels), or hides the ring for null.</summary>
    public void Frame(Rect? around)
    {
        SceneObject.SetActive(around != null);
        if (around is not { } r || placed == r || SceneObject.ChildCount < 4) return;
        placed = r;
        var (x, y, w, h, t) = (r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap, thickness);
        Place(0, new(x - t, y - t), new(w + 2 * t, t));
        Place(1, new(x - t, y + h), new(w + 2 * t, t));
        Place(2, new(x - t, y), new(t, h));
        Place(3, new(x + w, y), new(t, h));
    }

    void Place(int bar, Vector2 at, Vector2 size)
    {
        if (SceneObject.GetChild(bar).GetComponent<UiRect>() is not { } rect) return;
        rect.Anchor = Anchor.TopLeft;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.Size = size;
    }
}
