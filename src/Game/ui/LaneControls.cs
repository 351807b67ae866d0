using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ui;

/// <summary>The keys and pad buttons of each lane (0 left, 1 down, 2 up, 3 right); any of them works its lane's control.</summary>
public static class LaneControls
{
    public static readonly Key[][] Keys = [[Key.D, Key.Left], [Key.F, Key.Down], [Key.J, Key.Up], [Key.K, Key.Right]];

    public static readonly PadButton[][] Pads =
        [[PadButton.DpadLeft, PadButton.FaceLeft], [PadButton.DpadDown, PadButton.FaceDown],
         [PadButton.DpadUp, PadButton.FaceUp], [PadButton.DpadRight, PadButton.FaceRight]];

    /// <summary>
    /// Binds LANE's keys and buttons to CONTROL's press and release. The control counts what holds it down, so a key
    /// and a finger on one lane make one press, and the lane lets go only when both have.
    /// </summary>
    public static void Bind(InputSystem input, int lane, PressControl control)
    {
        foreach (var key in Keys[lane]) input.BindKey(key, control.Press, control.Release, control.SceneObject);
        foreach (var pad in Pads[lane]) input.BindPad(pad, control.Press, control.Release, control.SceneObject);
    }
}
