using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Menus;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content;

/// <summary>
/// The pieces every scene is laid out from: rectangles, painted panels, labels, caption buttons with the confirm
/// keys, and sprites sized by height. Panels and buttons are nine-sliced from the interface art, so they keep
/// their rounded frames, borders and shadows at any size.
/// </summary>
public static class Widgets
{
    /// <summary>The soft lavender of hints and secondary lines on a panel.</summary>
    public static readonly Color Hint = new(0.78f, 0.74f, 0.9f);

    /// <summary>The caption buttons' usual size in canvas pixels.</summary>
    public static readonly Vector2 ButtonSize = new(240, 72);

    const float PanelBorder = 32;
    const float ButtonBorder = 40;

    /// <summary>A named interface object with its rectangle on the canvas (or within PARENT).</summary>
    public static UiRect Rect(Engine engine, string name, SceneObject? parent, Anchor anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        rect.Pivot = pivot;
        return rect;
    }

    /// <summary>A rectangle that fills PARENT (or the canvas).</summary>
    public static UiRect Fill(Engine engine, string name, SceneObject? parent) =>
        Rect(engine, name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f));

    /// <summary>A painted panel of SIZE, centred at AT on its anchor; showing and hiding it shows and hides all it holds.</summary>
    public static SceneObject Panel(
        Engine engine, string name, Vector2 size, SceneObject? parent = null, Anchor anchor = Anchor.Center, Vector2 at = default)
    {
        var rect = Rect(engine, name, parent, anchor, at, size, UiRect.AnchorPoint(anchor));
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Texture = ArtBook.Get("ui/panel");
        image.Border = PanelBorder;
        return rect.SceneObject;
    }

    /// <summary>Text on its own rectangle: centred by default, in the interface's white.</summary>
    public static Label Label(UiRect rect, string text, float size, TextAlign alignment = TextAlign.Center)
    {
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.Size = size;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A centred line of text on a panel, AT from the panel's centre, as wide as the panel less its margins.</summary>
    public static Label Text(Engine engine, SceneObject panel, string name, string text, float size, Vector2 at)
    {
        var width = panel.GetComponent<UiRect>()!.Size.X - 40;
        return Label(Rect(engine, name, panel, Anchor.Center, at, new(width, 120), new(0.5f)), text, size);
    }

    /// <summary>
    /// A button with a painted face and a bold caption, AT from the centre of PARENT (or on ANCHOR). Taps click it;
    /// <see cref="BindConfirm"/> gives it the confirm keys.
    /// </summary>
    public static CaptionButton Button(Engine engine, SceneObject parent, string caption, Vector2 at, Vector2? size = null,
        float captionSize = 34, Anchor anchor = Anchor.Center)
    {
        var box = size ?? ButtonSize;
        var rect = Rect(engine, caption, parent, anchor, at, box, UiRect.AnchorPoint(anchor));
        var face = rect.SceneObject.AddComponent<UiImage>();
        face.Border = ButtonBorder;
        // The face art is 96 pixels high: its rounded ends scale with the button's height.
        face.BorderScale = box.Y / 96;
        var button = rect.SceneObject.AddComponent<CaptionButton>();
        button.face = face;
        button.faceTexture = ArtBook.Get("ui/button");
        button.focusTexture = ArtBook.Get("ui/button/focus");
        button.button = rect.SceneObject.AddComponent<Button>();
        var label = Label(Fill(engine, "caption", rect.SceneObject), caption, captionSize);
        label.Font = Font.Bold;
        button.caption = label;
        button.Focused = false;
        return button;
    }

    /// <summary>The confirm keys press BUTTON while it is shown: Enter, Space and the pad's Start.</summary>
    public static void BindConfirm(Engine engine, Button button) => BindConfirm(engine, button.SceneObject, button.Tap);

    /// <summary>The confirm keys call PRESS while OWNER is shown (a panel whose leading button changes).</summary>
    public static void BindConfirm(Engine engine, SceneObject owner, Action press)
    {
        var input = engine.Get<InputSystem>();
        foreach (var key in new[] { Key.Enter, Key.Space }) input.BindKey(key, press, owner: owner);
        input.BindPad(PadButton.Start, press, owner: owner);
    }

    /// <summary>A sprite of TEXTURE on OBJ, HEIGHT world units high at the picture's own proportions.</summary>
    public static Sprite Sprite(SceneObject obj, Texture texture, float height, int order)
    {
        var sprite = obj.AddComponent<Sprite>();
        sprite.Texture = texture;
        sprite.Size = new Vector2(height * texture.Width / Math.Max(1, texture.Height), height);
        sprite.SortOrder = order;
        return sprite;
    }

    /// <summary>A new object named NAME at POSITION in the world, showing TEXTURE as
    /// <see cref="Sprite(SceneObject, Texture, float, int)"/> does.</summary>
    public static Sprite Sprite(Engine engine, string name, Texture texture, Vector2 position, float height, int order)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        return Sprite(obj, texture, height, order);
    }
}
