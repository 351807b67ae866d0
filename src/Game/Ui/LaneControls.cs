using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The keys and pad buttons of each lane (0 left, 1 down, 2 up, 3 right) on one engine (<c>engine.Get&lt;LaneControls&gt;()</c>);
/// any of them works its lane's control. The keys are the player's (<see cref="PlayerSettings.LaneKeys"/>).
/// </summary>
public sealed class LaneControls
{
    public static readonly PadButton[][] Pads =
        [[PadButton.DpadLeft, PadButton.FaceLeft], [PadButton.DpadDown, PadButton.FaceDown],
         [PadButton.DpadUp, PadButton.FaceUp], [PadButton.DpadRight, PadButton.FaceRight]];

    readonly Engine engine;
    readonly List<Bound> bound = new();

    LaneControls(Engine engine) => this.engine = engine;

    IReadOnlyList<IReadOnlyList<Key>> Keys => engine.Get<PlayerSettings>().LaneKeys;

    /// <summary>
    /// Binds LANE's keys and buttons to CONTROL's press and release. The control counts what holds it down, so a key
    /// and a finger on one lane make one press, and the lane lets go only when both have.
    /// </summary>
    public void Bind(int lane, PressControl control)
    {
        var input = engine.Get<InputSystem>();
        foreach (var pad in Pads[lane]) input.BindPad(pad, control.Press, control.Release, control.SceneObject);
        var entry = new Bound(input, lane, control, new List<IDisposable>());
        BindKeys(entry);
        // Bindings of controls gone with their scene would hold every replaced song scene, pictures and all.
        bound.RemoveAll(b => !b.Control.IsAlive);
        bound.Add(entry);
    }

    /// <summary>Puts the player's lane keys, just changed, in force on the lane controls already bound.</summary>
    internal void KeysChanged()
    {
        bound.RemoveAll(b => !b.Control.IsAlive);
        foreach (var entry in bound)
        {
            // A key held through the change is let go first, so the lane is not left held by a key it no longer has.
            if (entry.Control.IsHeld) entry.Control.Release();
            foreach (var old in entry.Keys) old.Dispose();
            entry.Keys.Clear();
            BindKeys(entry);
        }
    }

    void BindKeys(Bound entry)
    {
        foreach (var key in Keys[entry.Lane])
            entry.Keys.Add(entry.Input.BindKey(key, entry.Control.Press, entry.Control.Release, entry.Control.SceneObject));
    }

    /// <summary>"Lanes: D F J K or the arrow keys", as the keys now stand.</summary>
    public string Describe()
    {
        var keys = Keys;
        var second = keys.Select(k => k[1]).SequenceEqual([Key.Left, Key.Down, Key.Up, Key.Right])
            ? "the arrow keys"
            : string.Join(" ", keys.Select(k => k[1]));
        return $"Lanes: {string.Join(" ", keys.Select(k => k[0]))} or {second}";
    }

    sealed record Bound(InputSystem Input, int Lane, PressControl Control, List<IDisposable> Keys);
}
