using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// A caption button of the widget kit. <see cref="Focused"/> lights its face: menus move the focus with the keys
/// and the confirm keys press the focused button.
/// </summary>
public sealed class CaptionButton : Component
{
    public Button? button;
    public Label? caption;
    public UiImage? face;
    public Texture? faceTexture;
    public Texture? focusTexture;
    bool focused;

    /// <summary>A move of the focus this way presses the button instead of leaving it: the - and + of a value, so
    /// Left and Right step the value once the focus is at that end of its row.</summary>
    public System.Numerics.Vector2 pressedByMove;

    public Button Button => button!;

    public bool Focused
    {
        get => focused;
        set
        {
            focused = value;
            if (face != null) face.Texture = value ? focusTexture : faceTexture;
        }
    }
}
