using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// Paints the stand-by singer's pictures, handed out unpainted when the scene was built, off the frame loop a while
/// before a story song's character change: free play and a song left early never pay for them, and the change
/// itself finds them ready.
/// </summary>
public sealed class StandbyPainter : Component
{
    /// <summary>Seconds ahead of the change that painting starts: many times what it takes on a busy machine.</summary>
    public const double Lead = 20;

    public GameManager? game;

    /// <summary>The painting once started.</summary>
    public Task? Painting { get; private set; }

    protected override void Update()
    {
        if (Painting != null || game == null || GameData.gameMode != GameData.StoryMode || double.IsNaN(game.songStartTime)) return;
        if (Time.Time < game.songStartTime + SongEvent.ChangeSeconds - Lead) return;
        var names = ArtBook.Names.Where(n => n.StartsWith("standby/", StringComparison.Ordinal)).ToArray();
        Painting = Task.Run(() => ArtBook.Prepare(names));
    }
}
