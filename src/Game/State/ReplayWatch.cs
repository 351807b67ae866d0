namespace TugOfTunes.Game.State;

/// <summary>
/// The replay the next song scene plays back in place of the player, one per engine
/// (<c>engine.Get&lt;ReplayWatch&gt;()</c>); null for an ordinary play. A scene playing one back pays and keeps nothing.
/// </summary>
public sealed class ReplayWatch
{
    public Replay? Replay { get; private set; }

    /// <summary>The song scene is driven by the headless re-run, which delivers the inputs itself at their frames.</summary>
    public bool Exact { get; private set; }

    /// <summary>Chooses REPLAY's song as the menus would, to be played back by the next song scene.</summary>
    public void Choose(Replay replay, bool exact = false)
    {
        Replay = replay;
        Exact = exact;
        SongChoice.Choose(replay.Song, replay.Difficulty, story: replay.Mode == RecordModes.Story);
    }

    /// <summary>Back to ordinary play.</summary>
    public void Clear()
    {
        Replay = null;
        Exact = false;
    }

    /// <summary>Loads the replay file PATH and chooses it; the problem in words for the player when it cannot be.</summary>
    public string? ChooseFile(string path)
    {
        if (Replay.Load(path, out var problem) is not { } replay) return $"This replay cannot be watched: {problem}.";
        Choose(replay);
        return null;
    }
}
