using TugOfTunes.Game.Charts;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The song as its interface drives it. The song scene's controller sits above the interface: it moves the health
/// bar and fills the results panel through <see cref="UiManager.instance"/>, so the interface's own buttons reach back
/// to it through this, set on <see cref="UiManager.song"/> when the scene is put together.
/// </summary>
public interface ISongControl
{
    /// <summary>The song has started and not yet ended.</summary>
    bool Playing { get; }

    /// <summary>The results routine has not yet run in this scene.</summary>
    bool ResultsAhead { get; }

    /// <summary>The song cannot be played; its message is up instead of the start panel.</summary>
    bool HasProblem { get; }

    /// <summary>The index of the song being played in its week.</summary>
    int SongID { get; }

    /// <summary>The week being played, once the scene has read it.</summary>
    Week? Week { get; }

    /// <summary>The week's total as it stood when this song began.</summary>
    int WeekScoreBefore { get; }

    /// <summary>The four receptors, in lane order; none before the note scheduler has them.</summary>
    IReadOnlyList<SceneObject> Receptors { get; }

    /// <summary>Shows or hides the arrows on their way: hidden, none is drawn; shown again, each as it was.</summary>
    void ShowArrows(bool shown);

    void StartGame();

    void GameOver();

    /// <summary>Stops both tracks and every routine of the song.</summary>
    void StopSong();
}
