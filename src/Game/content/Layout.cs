using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content;

/// <summary>Interface placement as the scenes lay it out: a named object with its rectangle on the canvas.</summary>
static class Layout
{
    public static UiRect Rect(Engine engine, string name, SceneObject? parent, Anchor anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        rect.Pivot = pivot;
        return rect;
    }
}
