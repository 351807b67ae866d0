using TugOfTunes.Game.State;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ui;

/// <summary>The keys and pad buttons of each lane (0 left, 1 down, 2 up, 3 right); any of them works its lane's control.</summary>
public static class LaneControls
{
    /// <summary>The two keys of each lane now in force (the settings change them through <see cref="SetKeys"/>).</summary>
    public static readonly Key[][] Keys = Copy(SettingKeys.DefaultLaneKeys);

    public static readonly PadButton[][] Pads =
        [[PadButton.DpadLeft, PadButton.FaceLeft], [PadButton.DpadDown, PadButton.FaceDown],
         [PadButton.DpadUp, PadButton.FaceUp], [PadButton.DpadRight, PadButton.FaceRight]];

    static readonly List<Bound> bound = new();

    /// <summary>
    /// Binds LANE's keys and buttons to CONTROL's press and release. The control counts what holds it down, so a key
    /// and a finger on one lane make one press, and the lane lets go only when both have.
    /// </summary>
    public static void Bind(InputSystem input, int lane, PressControl control)
    {
        foreach (var pad in Pads[lane]) input.BindPad(pad, control.Press, control.Release, control.SceneObject);
        var entry = new Bound(input, lane, control, new List<IDisposable>());
        BindKeys(entry);
        // Bindings of controls gone with their scene would hold every replaced song scene, pictures and all.
        bound.RemoveAll(b => !b.Control.IsAlive);
        bound.Add(entry);
    }

    /// <summary>Puts KEYS (two a lane) in force, for the lane controls already bound as well as later ones.</summary>
    public static void SetKeys(Key[][] keys)
    {
        for (var lane = 0; lane < Keys.Length; lane++) keys[lane].CopyTo(Keys[lane], 0);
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

    static void BindKeys(Bound entry)
    {
        foreach (var key in Keys[entry.Lane])
            entry.Keys.Add(entry.Input.BindKey(key, entry.Control.Press, entry.Control.Release, entry.Control.SceneObject));
    }

    /// <summary>"Lanes: D F J K or the arrow keys", as the keys now stand.</summary>
    public static string Describe()
    {
        var second = Keys.Select(k => k[1]).SequenceEqual([Key.Left, Key.Down, Key.Up, Key.Right])
            ? "the arrow keys"
            : string.Join(" ", Keys.Select(k => k[1]));
        return $"Lanes: {string.Join(" ", Keys.Select(k => k[0]))} or {second}";
    }

    internal static Key[][] Copy(Key[][] keys) => keys.Select(k => k.ToArray()).ToArray();

    sealed record Bound(InputSystem Input, int Lane, PressControl Control, List<IDisposable> Keys);
}
