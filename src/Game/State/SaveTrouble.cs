using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>
/// Tells the player, once a run, that their progress could not be saved. A failed write does not stop play: the
/// store keeps the values and tries again with the next change, so the notice waits for the next message the song
/// scene shows rather than interrupting a song. One per engine (<c>engine.Get&lt;SaveTrouble&gt;()</c>).
/// </summary>
public sealed class SaveTrouble
{
    public const string Notice = "Your progress could not be saved";

    bool told;

    /// <summary>The notice not shown yet, or null.</summary>
    public string? Pending { get; private set; }

    /// <summary>Listens to STORE's failed writes; the first of the run leaves a notice for the player.</summary>
    public void Watch(Preferences store) => store.SaveFailed += reason =>
    {
        if (told) return;
        told = true;
        Pending = $"{Notice}: {reason}. Play goes on.";
    };

    /// <summary>The pending notice, if any, and from now on none.</summary>
    public string? Take()
    {
        var notice = Pending;
        Pending = null;
        return notice;
    }
}
