/*
 * Builds the menus' widgets, each from a rectangle made by Layout.Rect with components added to
 * its object. Apart from the focus ring's bars, the rectangles have their pivot at the middle, so
 * a position names a widget's centre relative to the anchor. Containers come back as scene objects
 * to hang children on, while labels, pictures and buttons come back as components for the caller
 * to style or wire further.
 */
using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Menus;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>The menus' interface pieces: panels, labels, pictures, caption buttons and the focus ring.</summary>
static class MenuWidgets
{
    public static readonly Color PanelColour = new(0.1f, 0.08f, 0.2f, 0.92f);
    public static readonly Color ButtonColour = new(0.95f, 0.45f, 0.35f);
    public static readonly Color Hint = new(0.78f, 0.74f, 0.9f);
    public static readonly Color Gold = Color.FromHex("#FFE27A");

    /// <summary>
    /// With the pivot in the middle, a panel 220 wide at x -130 from a right-hand anchor runs from
    /// 240 to 20 units inside that edge.
    /// </summary>
    public static SceneObject Panel(Engine engine, string name, SceneObject? parent, Anchor anchor, Vector2 at, Vector2 size, Color colour, float radius = 20)
    {
        var rect = Layout.Rect(engine, name, parent, anchor, at, size, new(0.5f));
        var panel = rect.SceneObject.AddComponent<Panel>();
        panel.Color = colour;
        panel.Radius = radius;
        return rect.SceneObject;
    }

    /// <summary>A whole-screen layer: an empty page, or with a colour a shade that also stops taps reaching what lies beneath.</summary>
    public static SceneObject Page(Engine engine, string name, SceneObject? parent = null, Color? shade = null)
    {
        var page = Layout.Rect(engine, name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;
        // Only a null shade leaves the Panel out; a fully transparent colour still adds one.
        if (shade is { } colour) page.AddComponent<Panel>().Color = colour;
        return page;
    }

    public static Label Text(Engine engine, SceneObject parent, string name, string text, float size, Vector2 at, Vector2 box,
        TextAlign align = TextAlign.Center, Anchor anchor = Anchor.Center)
    {
        var label = Layout.Rect(engine, name, parent, anchor, at, box, new(0.5f)).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.Size = size;
        label.Alignment = align;
        return label;
    }

    public static UiImage Picture(Engine engine, SceneObject parent, string name, Texture texture, Vector2 at, Vector2 size, Anchor anchor = Anchor.Center)
    {
        var image = Layout.Rect(engine, name, parent, anchor, at, size, new(0.5f)).SceneObject.AddComponent<UiImage>();
        image.Texture = texture;
        return image;
    }

    /// <summary>A button with its caption as child 0.</summary>
    public static Button CaptionButton(Engine engine, SceneObject parent, string caption, Vector2 at, Vector2 size, Action pressed,
        float textSize = 30, Anchor anchor = Anchor.Center)
    {
        var obj = Panel(engine, caption, parent, anchor, at, size, ButtonColour);
        var button = obj.AddComponent<Button>();
        // Must stay the first child made, to keep the promise of child 0; callers may add more
        // after it.
        var label = Layout.Rect(engine, "caption", obj, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject.AddComponent<Label>();
        label.Text = caption;
        label.Size = textSize;
        label.Font = Font.Bold;
        label.Alignment = TextAlign.Center;
        button.Clicked += pressed;
        return button;
    }

    /// <summary>The focus frame: a root on a layer above every page, with its four bars.</summary>
    public static FocusRing FocusRing(Engine engine)
    {
        var obj = engine.CreateObject("Focus ring");
        // Must stay above the highest overlay, now the loading screen at 20, or the frame would be
        // hidden behind it.
        obj.AddComponent<Canvas>().SortOrder = 100;
        // The bars start with no size, so nothing shows until they are given one. Their pivot is
        // zero, unlike the other widgets', so a position names a bar's corner and not its centre.
        for (var i = 0; i < 4; i++)
            Layout.Rect(engine, "bar", obj, Anchor.TopLeft, Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Panel>().Color = Gold;
        obj.SetActive(false);
        // Added last, when the four bars already exist and the object is inactive.
        return obj.AddComponent<FocusRing>();
    }

    public static Texture Art(string name) => ArtBook.Get(name);
}
