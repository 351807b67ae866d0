using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Menus;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Pages;

/// <summary>How the main menu's pages are laid out: canvas points of the 1280x720 screen, the back button's place
/// and the heading's, shared by every page of the menu.</summary>
public static class MenuLayout
{
    /// <summary>Easy, normal and hard, wherever the menu names a difficulty.</summary>
    public static readonly Color[] DifficultyColours = [Color.FromHex("#5EE08C"), Color.FromHex("#FFE27A"), Color.FromHex("#FF5C93")];

    /// <summary>A rectangle centred on canvas point AT (pixels from the top-left of the screen).</summary>
    public static UiRect On(Engine engine, string name, SceneObject page, Vector2 at, Vector2 size) =>
        Widgets.Rect(engine, name, page, Anchor.TopLeft, at, size, new(0.5f));

    public static CaptionButton Button(
        Engine engine, SceneObject page, string caption, Vector2 at, Vector2 size, Action pressed, float text = 32)
    {
        var button = Widgets.Button(engine, page, caption, at - new Vector2(640, 360), size, text);
        button.Button.Clicked += pressed;
        return button;
    }

    public static UiImage Picture(
        Engine engine, SceneObject parent, string name, string art, Vector2 at, Vector2 size, Anchor anchor = Anchor.Center)
    {
        var image = Widgets.Rect(engine, name, parent, anchor, at, size, new(0.5f)).SceneObject.AddComponent<UiImage>();
        image.Texture = ArtBook.Get(art);
        return image;
    }

    public static Label Text(
        Engine engine, SceneObject parent, string name, string text, float size, Vector2 at, Vector2 box, Anchor anchor = Anchor.Center)
    {
        var label = Widgets.Label(Widgets.Rect(engine, name, parent, anchor, at, box, new(0.5f)), text, size);
        return label;
    }

    /// <summary>The back buttons sit under the advert banner's strip at the top left, so the banner never covers them.</summary>
    public const float BackY = 112;

    /// <summary>A page's heading, between the banner's strip and the wallet.</summary>
    public static void Heading(Engine engine, SceneObject page, string text) =>
        Text(engine, page, "Heading", text, 40, new(850, 46), new(300, 56), Anchor.TopLeft).Font = Font.Bold;
}
