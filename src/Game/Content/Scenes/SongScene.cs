using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// What the song scene's builders share: its three controllers, made first, which every part wires its objects to.
/// </summary>
public sealed record SongSceneRefs(Engine Engine, GameManager Game, UiManager Ui, ArrowController Scheduler);

/// <summary>
/// The song scene "Prototype", laid out as an editor would, one part at a time: the stage and its lighting
/// (<see cref="SongSceneStage"/>) with the figures of the story timeline (<see cref="SongSceneEvents"/>), the receptors
/// with their judgement zones and the arrow and pop-up templates (<see cref="SongSceneLanes"/>), the play interface
/// (<see cref="SongSceneInterface"/>) and the panels (<see cref="SongScenePanels"/>) and the story dialogue box
/// (<see cref="SongSceneDialogue"/>). Loading it asynchronously first renders the start of the song's tracks.
/// </summary>
public static class SongScene
{
    /// <summary>Arrow speed and receptor line: 6 × 1.6 s = 2 × 5 + 1 − 1.4, so an arrow meets the line at its note time.</summary>
    public const float ArrowSpeed = 6;
    public const float YIndex = 1.4f;

    /// <summary>Where the four lanes stand across the screen, in canvas pixels: receptors above, lane controls below.</summary>
    public static readonly float[] LaneX = [760, 890, 1020, 1150];

    /// <summary>The colour behind the stage, which the loading screen shares.</summary>
    public static readonly Color Background = new(0.05f, 0.04f, 0.1f);

    /// <summary>
    /// Renders the lead-in of SONG's tracks (the chosen one, none when null; a PRACTICE run's part of them), the rest
    /// rendering on while the scene plays, and meanwhile paints the week's pictures and makes the miss sound. The
    /// progress follows the tracks, the larger part of the work.
    /// </summary>
    public static async Task Prepare(SceneLoadProgress progress, string? song, PracticeRun? practice = null)
    {
        if (song == null) return;
        var painting = WeekBook.Holding(song) is { } week ? Task.Run(() => WeekBook.PaintAhead(week.Number)) : Task.CompletedTask;
        // Made now, the first miss of the song does not stall a frame while its sound is synthesized.
        var missSound = SoundCatalogue.RenderAhead(FixedArrow.MissSound);
        // A practice run renders only its own part, at its rate.
        if ((practice is { } run ? SongTracks.Practice(song, run) : SongTracks.For(song)) is { } tracks)
        {
            while (tracks.LeadInReady < 1)
            {
                progress.Report(tracks.LeadInReady);
                await Task.Delay(1);
            }
        }
        await painting;
        await missSound;
        progress.Report(1);
    }

    public static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Background;
        var scene = new SongSceneRefs(engine,
            engine.CreateObject("GameManager").AddComponent<GameManager>(),
            engine.CreateObject("UiManager").AddComponent<UiManager>(),
            engine.CreateObject("ArrowController").AddComponent<ArrowController>());
        scene.Game.weeks = WeekBook.All();
        scene.Game.weeks.Add(WeekBook.OwnSongs(OwnSongs.For(DataFolder.Resolve()).Songs));
        scene.Ui.song = scene.Game;
        SongSceneStage.Build(scene);
        SongSceneEvents.Build(scene);
        SongSceneLanes.Build(scene);
        SongSceneInterface.Build(scene);
        SongSceneHud.Build(scene);
        SongScenePanels.Build(scene);
        SongSceneDialogue.Build(scene);
    }
}
