/*
 * Checks how the lanes look under the scroll speed, scroll direction and opponent lane settings,
 * and that none of these changes a judgement. Open starts the same chart on autoplay and applies
 * the settings, then each test starts the song and runs to chosen note times. The player's arrows
 * are read from ArrowClock, the opponent's from the opponentLanes of the static ArrowController
 * instance. Positions are in world units with Y upwards, except in the layout test, which turns
 * them into canvas rectangles. The last test reopens the stage on the same store folder to show
 * that the settings were saved.
 */
using System.Numerics;
using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Play;

public sealed class LaneLookTests
{
    /// <summary>
    /// A frame lasts 2 ms, which keeps the time tolerances below tight.
    /// </summary>
    const double Fps = 500;

    /// <summary>
    /// Five entries for the player and three for the opponent, one of them in lane 5.
    /// </summary>
    static readonly string Chart = SongStage.Chart(
        new Entry(3200, 0), new Entry(3700, 1), new Entry(4100, 2, HoldMs: 300), new Entry(4600, 3), new Entry(5000, 0),
        new Entry(3400, 2, Player: false), new Entry(3900, 0, Player: false), new Entry(4300, 5, Player: false));

    /// <summary>
    /// The settings are changed after the first frame and before StartSong, which is left to the
    /// caller. A test can pass a store folder to reopen saved settings.
    /// </summary>
    static SongStage Open(int scrollMs, bool down, string? storeFolder = null)
    {
        var stage = SongStage.OpenFixture(Chart, fps: Fps, autoplay: true, storeFolder: storeFolder);
        stage.Runner.Frame();
        var settings = stage.Engine.Get<PlayerSettings>();
        settings.Set(SettingKeys.ScrollSpeedMs, scrollMs);
        settings.Set(SettingKeys.ScrollDirection, down ? SettingKeys.Down : SettingKeys.Up);
        return stage;
    }

    [Theory]
    [InlineData(500, false, 0)]
    [InlineData(500, true, 0)]
    [InlineData(3000, false, 0)]
    [InlineData(3000, true, 0)]
    // Changed while arrows are on their way: the pace changes at once, the judgement not at all.
    [InlineData(3000, true, 900)]
    [InlineData(900, false, 2800)]
    public void TheScrollSpeedMovesWhenArrowsAppearAndTheDirectionWhereButNeverTheirJudgement(int scrollMs, bool down, int changeTo)
    {
        var stage = Open(scrollMs, down);
        stage.StartSong();
        var scheduler = ArrowController.instance!;
        var clock = stage.Engine.Get<ArrowClock>();
        // The receptor line lies at +Line when arrows rise and at -Line when they fall, so one
        // sign covers both directions.
        var sign = down ? -1 : 1;
        Assert.All(scheduler.controls, r => Assert.Equal(sign * scheduler.Line, r.Transform.Position.Y, 4));
        var appeared = new Dictionary<Arrow, double>();
        var atNote = new Dictionary<Arrow, float>();
        var changed = false;
        stage.Runner.Until(() =>
        {
            var now = stage.Engine.Time.Time;
            // Changes the speed once, after 3000 ms and before the first player note at 3200, when
            // arrows are already on their way.
            if (changeTo > 0 && !changed && now > stage.NoteTime(3000))
            {
                stage.Engine.Get<PlayerSettings>().Set(SettingKeys.ScrollSpeedMs, changeTo);
                changed = true;
            }
            foreach (var arrow in clock.Arrows)
            {
                // TryAdd keeps only the first sighting. The value is negative: an arrow first seen
                // 500 ms before its note is stored as -0.5.
                appeared.TryAdd(arrow, now - arrow.noteTime);
                // The frame that lands on the note time: the drawn arrow stands on the receptor line.
                if (Math.Abs(now - arrow.noteTime) < 0.5 / Fps) atNote[arrow] = arrow.Transform.Position.Y;
            }
            // Stops once each of the player's five entries has been either judged or missed.
            return SongStage.Judged + GameData.miss == 5;
        }, limit: 10);

        Assert.Equal((5, 0), (GameData.sick, GameData.miss));
        Assert.Equal(5, appeared.Count);
        // An arrow may appear up to one frame late but not early: for 500 ms the lead lies between
        // 0.498 and 0.5 seconds. With a change midway there is no single lead to expect.
        if (changeTo == 0)
            Assert.All(appeared.Values, lead => Assert.InRange(-lead, scrollMs / 1000.0 - 1 / Fps - 1e-6, scrollMs / 1000.0 + 1e-6));
        Assert.All(atNote.Values, y => Assert.Equal(sign * scheduler.Line, y, 1));
        // Assert.All passes on an empty collection, so this makes sure that some arrow really was
        // caught on its note time.
        Assert.NotEmpty(atNote);
        // Falling arrows start above the line, rising ones below it.
        Assert.All(appeared.Keys, a => Assert.True(sign * (a.Transform.Position.Y - sign * scheduler.Line) > 0 || a.destroyed));
    }

    [Fact]
    public void TheOpponentsArrowsShowOnlyTheOpponentsEntriesAndFlashOnTheirNoteTimes()
    {
        var stage = Open(1600, down: false);
        stage.StartSong();
        var lanes = ArrowController.instance!.opponentLanes!;
        var clock = stage.Engine.Get<ArrowClock>();
        // Lane 5 has no pose, so no arrow: two opponent arrows to come.
        Assert.Equal(2, lanes.Pending);

        // 3350 ms is 50 ms before the opponent's note in lane 2 and 550 ms before the one in lane
        // 0, so both are in sight and still below the line.
        stage.RunTo(stage.NoteTime(3350));
        Assert.Equal([(0, true), (2, true)], lanes.InSight().Select(a => (a.Lane, a.At.Y < lanes.upLine)).ToList());
        // Arrow times are in seconds of engine time. Taking off the song's start and scaling to
        // milliseconds makes them comparable with the chart, and no opponent entry such as 3400
        // may be among them.
        double[] playerNotes = [3200, 3700, 4100, 4600, 5000];
        Assert.All(clock.Arrows, a => Assert.Contains(Math.Round((a.noteTime - stage.Game.songStartTime) * 1000), playerNotes));
        // The opponent's lane 2, 50 ms from its note: 50 ms of the arrows' pace below its receptor.
        var lane2 = lanes.InSight().First(a => a.Lane == 2);
        Assert.Equal(lanes.upLine - SongScene.ArrowSpeed * 0.05f, lane2.At.Y, 2);

        // 50 ms after the note the receptor in lane 2 is still enlarged, lane 0 is at rest, and
        // the arrow that arrived is gone.
        stage.RunTo(stage.NoteTime(3400) + 0.05);
        Assert.True(lanes.receptors[2].Transform.LocalScale.X > 1.05f, "the opponent's receptor does not flash on its note");
        Assert.Equal(1, lanes.receptors[0].Transform.LocalScale.X, 3);
        Assert.Equal([0], lanes.InSight().Select(a => a.Lane));
        Assert.Equal(0, GameData.miss);

        // Switching the lanes off in the middle of a song must take effect by the next frame.
        stage.Engine.Get<PlayerSettings>().Set(SettingKeys.OpponentLanes, SettingKeys.Off);
        stage.Runner.Frame();
        Assert.False(lanes.holder!.ActiveSelf);
        Assert.Empty(lanes.InSight());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOpponentsLanesKeepClearOfThePlayersLanesTheHealthBarTheBannerAndTheReadOuts(bool down)
    {
        var stage = Open(1600, down);
        stage.StartSong();
        stage.RunTo(stage.NoteTime(3350));
        var camera = stage.Engine.Get<Camera>();
        var lanes = ArrowController.instance!.opponentLanes!;
        // Turns a sprite's world position and size into a canvas rectangle around its centre. The
        // grow factor enlarges it about that centre.
        Rect Canvas(SceneObject o, float grow = 1)
        {
            var sprite = o.GetComponent<Sprite>()!;
            var centre = camera.WorldToCanvas(new Vector2(o.Transform.Position.X, o.Transform.Position.Y));
            var half = sprite.Size * grow * camera.PixelsPerUnit / 2;
            return new Rect(centre.X - half.X, centre.Y - half.Y, 2 * half.X, 2 * half.Y);
        }
        // Everything the opponent's lanes may ever cover: receptors at their largest flash and the arrows' whole band.
        var edge = camera.WorldToCanvas(new Vector2(0, down ? lanes.downEdge : lanes.upEdge)).Y;
        // For each lane, joins the flashing receptor with the stretch up to the arrows' far edge,
        // with half a receptor added there. Min and Max make this work whichever side the edge
        // lies on.
        var covered = lanes.receptors.Select(receptor =>
        {
            var (flash, half) = (Canvas(receptor, 1.3f), Canvas(receptor).Height / 2);
            var (top, bottom) = (Math.Min(flash.Y, edge - half), Math.Max(flash.Bottom, edge + half));
            return new Rect(flash.X, top, flash.Width, bottom - top);
        }).ToList();
        var clear = new List<(string, Rect)>
        {
            ("the health bar", stage.Ui.scoreBarHolder!.GetComponent<UiRect>()!.Rect),
            ("the score plate", stage.Engine.FindAll<UiRect>().Single(r => r.SceneObject.Name == "Score plate").Rect),
            ("the pause button", stage.Engine.FindAll<UiRect>().Single(r => r.SceneObject.Name == "II").Rect),
            // The house banner's strip along the top left.
            ("the banner", new Rect(0, 0, 700, 80)),
        };
        // The player's lanes are taken as columns over the full canvas height of 720, since arrows
        // travel along them.
        clear.AddRange(ArrowController.instance!.controls
            .Select((r, lane) => ($"the player's lane {lane}", Canvas(r) with { Y = 0, Height = 720 })));
        // OfType leaves out an icon that is null.
        foreach (var icon in new[] { stage.Game.player1Icon, stage.Game.player2Icon }.OfType<SceneObject>())
            clear.Add(("an icon", icon.GetComponent<UiRect>()!.Rect));
        foreach (var area in covered)
        {
            foreach (var (name, rect) in clear)
                Assert.False(Overlap(area, rect), $"the opponent's lanes ({area}) cover {name} ({rect}) with down = {down}");
        }
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap: one ending at x = 10 and
    /// one starting at 10 are clear of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void TheLaneSettingsAreSavedAndComeBackAfterARestart()
    {
        var stage = Open(2300, down: true);
        // Remembered before the second stage is opened, so that it can be given the very same
        // store.
        var folder = Preferences.Shared.Folder;
        stage.Engine.Get<PlayerSettings>().Set(SettingKeys.OpponentLanes, SettingKeys.Off);

        stage = SongStage.OpenFixture(Chart, fps: Fps, storeFolder: folder);
        stage.StartSong();
        var look = stage.Engine.Get<LaneLook>();
        // The setting is stored in milliseconds and read here in seconds, 2300 becoming 2.3.
        Assert.Equal((2.3, true, false), (look.ScrollSeconds, look.Downscroll, look.OpponentLanes));
        Assert.All(ArrowController.instance!.controls, r => Assert.True(r.Transform.Position.Y < 0));
        // 360 is half the canvas height. With arrows falling the receptors are in the lower half,
        // so the health bar has to be in the upper one.
        Assert.True(stage.Ui.scoreBarHolder!.GetComponent<UiRect>()!.Rect.Y < 360, "the health bar did not go to the top");
    }
}
