/*
 * Checks the timed events of a story song: the scare, the stranger's walk, the change to the
 * stand-by singer and the four friends who arrive later. Most tests open a song with `StorySong`,
 * run to one frame before an event and then to one frame after it, and compare the scene on both
 * sides. Moments are written in song milliseconds and turned into game time by `NoteTime`. Other
 * tests cover the painting of the stand-by's poses ahead of the change, a pause, and free play,
 * where none of this may happen.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Play;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because `GameData`, the captured log and the painted pictures are shared by the whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class SongEventTests
{
    /// <summary>
    /// One frame, in seconds, at the 100 fps of `StorySong`; `1000 * Frame` is therefore the 10 ms
    /// allowed on either side of an event.
    /// </summary>
    const double Frame = 0.01;

    [Fact]
    public void TheTimelineHoldsItsThreeEventsWithTheirDelaysInSinglePrecision()
    {
        var events = new SongEvent();
        events.Init();
        // The second call must not add the events again: the lists below still hold three.
        events.Init();

        Assert.Equal(["Play scare animation", "Blue Character", "Change bf character"], events.eventsName);
        // Each time is a delay in milliseconds counted from the event before, not from the song's
        // start. Added up they give about 78904, 88767 and 91130 ms, the moments the other tests
        // run to.
        Assert.Equal([78904.109375f, 9863.013671875f, 2363.013671875f], events.eventsTime);
        Assert.Equal(78.904f, events.Delay(0), 3);
        Assert.Equal(91.130, events.Delay(0) + events.Delay(1) + events.Delay(2), 3);
    }

    /// <summary>A story song of week WEEK over silent tracks long enough for the whole timeline.</summary>
    static SongStage StorySong(int week)
    {
        // 160 seconds leave room after the last friend, who arrives at 151.13 s. The chart is
        // empty, so no arrows interfere.
        var stage = SongStage.OpenFixture(SongStage.Chart(), fps: 100, seconds: 160, story: (week, 0));
        stage.StartSong();
        return stage;
    }

    [Fact]
    public void Week0TakesFrightSeesTheStrangerPassAndLeavesItsScaredLookAtTheCharacterChange()
    {
        var stage = StorySong(0);
        var game = stage.Game;
        var ui = stage.Ui;
        var player = game.player1!;
        var stageLight = game.bgAnim!;
        Assert.True(stageLight.GetBool(GameManager.ScaredBf));
        Assert.False(game.player2IconParent!.ActiveSelf);
        Assert.False(ui.blueWalks!.ActiveSelf || ui.green!.ActiveSelf);

        stage.RunTo(stage.NoteTime(78904 - 1000 * Frame));
        Assert.NotEqual(PoseParameters.Scared, game.player1Anim!.CurrentState);
        stage.RunTo(stage.NoteTime(78904 + 1000 * Frame));
        Assert.Equal(PoseParameters.Scared, game.player1Anim!.CurrentState);

        stage.RunTo(stage.NoteTime(88767 + 1000 * Frame));
        Assert.True(ui.blueWalks.ActiveSelf);
        Assert.Equal(SongEvent.WalkState, ui.blueWalksAnim!.CurrentState);
        // The walk began at 88767 ms, so by 90000 ms it has gone on for about 1.2 s, in which the
        // stranger must cover more than 3 units.
        var x = ui.blueWalks.Transform.Position.X;
        stage.RunTo(stage.NoteTime(90000));
        Assert.True(ui.blueWalks.Transform.Position.X > x + 3, "the stranger walks across");

        stage.RunTo(stage.NoteTime(91130 - 1000 * Frame));
        Assert.True(player.ActiveSelf && stageLight.GetBool(GameManager.ScaredBf));
        stage.RunTo(stage.NoteTime(91130 + 1000 * Frame));
        Assert.False(ui.blueWalks.ActiveSelf);
        Assert.False(stageLight.GetBool(GameManager.ScaredBf));
        Assert.True(game.player2IconParent.ActiveSelf);
        Assert.False(player.ActiveSelf);
        Assert.True(game.boxPlayer!.ActiveSelf);
        // The stand-by must take over fully: the same parent as the first singer, and
        // `player1Anim` now pointing at the stand-by's own controller, so that later poses reach
        // the visible singer.
        Assert.Same(game.player1Parent, game.boxPlayer.Parent);
        Assert.Same(game.boxPlayer.GetComponent<AnimationController>(), game.player1Anim);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStandBySingersPosesArePaintedAheadOfTheChangeAndOnlyInAStorySong(bool story)
    {
        // Pictures outlive scenes in tests: a scene load that follows scenes lets go of those earlier tests painted.
        var sweep = new HeadlessRunner();
        Shell.Register(sweep.Engine);
        ArtBook.FollowScenes(sweep.Engine);
        sweep.Load(SceneNames.Demo);
        // At 20 fps a frame lasts 50 ms, so the 100 ms margins below are two frames wide.
        var stage = SongStage.OpenFixture(SongStage.Chart(), fps: 20, seconds: 160, story: story ? (0, 0) : null);
        stage.StartSong();
        var standby = stage.Game.boxPlayer!;
        var graph = standby.GetComponent<AnimationController>()!.Graph!;
        // The picture the sprite already shows is left out, since only the remaining poses are
        // expected to be unpainted before the lead begins.
        var poses = graph.StateNames.SelectMany(s => graph.FindState(s)!.Clip.Frames)
            .Where(t => t != standby.GetComponent<Sprite>()!.Texture).ToList();
        // Guards the checks below, which would pass on an empty list without testing anything.
        Assert.True(poses.Count > 10);
        var painter = stage.Game.bgAnim!.SceneObject.GetComponent<StandbyPainter>()!;
        var start = SongEvent.ChangeSeconds - StandbyPainter.Lead;

        stage.RunTo(stage.NoteTime(1000 * start - 100));
        Assert.Null(painter.Painting);
        Assert.DoesNotContain(poses, t => t.HoldsPixels);
        stage.RunTo(stage.NoteTime(1000 * start + 100));
        Assert.Equal(story, painter.Painting != null);
        // Waits for the painting to finish, so that the result does not depend on how fast it runs
        // beside the simulated frames.
        painter.Painting?.Wait();
        stage.RunTo(stage.NoteTime(1000 * SongEvent.ChangeSeconds + 100));
        Assert.Equal(story, standby.ActiveSelf);
        // In free play the poses must still be without pixels at this point, so nothing is painted
        // for a singer who never appears.
        Assert.All(poses, t => Assert.Equal(story, t.HoldsPixels));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void TheFourFriendsArriveAtTheirMomentsInEveryStoryWeek(int week)
    {
        var stage = StorySong(week);
        var ui = stage.Ui;
        SceneObject[] friends = [ui.green!, ui.orange!, ui.purple!, ui.red!];
        // Song milliseconds, which lie 10, 35, 50 and 60 seconds after the change at 91130.
        double[] at = [101130, 126130, 141130, 151130];
        for (var i = 0; i < friends.Length; i++)
        {
            stage.RunTo(stage.NoteTime(at[i] - 1000 * Frame));
            // Counting all four friends shows two things at once: the next one is not early, and
            // those who came before have stayed.
            Assert.Equal(i, friends.Count(f => f.ActiveSelf));
            stage.RunTo(stage.NoteTime(at[i] + 1000 * Frame));
            Assert.Equal(i + 1, friends.Count(f => f.ActiveSelf));
        }
        Assert.False(stage.Game.player1!.ActiveSelf);
    }

    [Fact]
    public void AtTheChangeTheHealthBarShowsTheStandBySingersIconInThePlayersPlace()
    {
        var stage = StorySong(4);
        var game = stage.Game;
        var first = game.player1Icon!;
        var standby = game.boxPlayerIcon!;
        // Reads `player1Icon` afresh on each call, because the change points that field at the
        // stand-by's icon; `first` and `standby` are kept from before it for the same reason.
        string Shown() => game.player1Icon!.GetComponent<UiImage>()!.Texture!.Name;
        stage.RunTo(stage.NoteTime(91130 - 1000 * Frame));
        Assert.True(first.ActiveSelf);
        Assert.False(standby.ActiveSelf);
        Assert.Equal("icon/player", Shown());

        stage.RunTo(stage.NoteTime(91130 + 1000 * Frame));
        Assert.False(first.ActiveSelf);
        Assert.Same(standby, game.player1Icon);
        Assert.True(standby.ActiveInHierarchy);
        Assert.Same(game.player1IconParent, standby.Parent);
        Assert.Equal(GameManager.PlayerIconPosition, standby.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Equal("icon/standby", Shown());
        stage.Ui.TakeDamage(50);
        stage.Runner.Frame();
        Assert.Equal("icon/standby-losing", Shown());
    }

    [Fact]
    public void AfterTheChangeAPressPosesTheStandBySinger()
    {
        var stage = StorySong(0);
        stage.RunTo(stage.NoteTime(92000));
        // D is a left lane key and the chart has no arrows, so the press counts as a miss and sets
        // `LeftMissed`, which must reach the stand-by's controller only.
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();

        Assert.True(stage.Game.boxPlayer!.GetComponent<AnimationController>()!.GetBool(PoseParameters.LeftMissed));
        Assert.False(stage.Game.player1!.GetComponent<AnimationController>()!.GetBool(PoseParameters.LeftMissed));
    }

    [Fact]
    public void APauseHoldsTheTimelineAtItsPlaceInTheSong()
    {
        var stage = StorySong(0);
        stage.RunTo(stage.NoteTime(90000));
        stage.Ui.PauseBtnClicked();
        // The pause outlasts the 1.13 s left until the change (91130 - 90000 ms), so a timeline
        // that ran on would already have hidden the first singer.
        stage.Runner.Seconds(5);
        Assert.True(stage.Game.player1!.ActiveSelf);
        stage.Ui.ResumeBtnClicked();
        var resumedAt = stage.Engine.Time.Time;
        stage.Runner.Until(() => !stage.Game.player1.ActiveSelf, limit: 5);

        // Measured from the resume, the remaining 1.13 s must still pass in full, give or take a
        // frame or two.
        Assert.InRange(stage.Engine.Time.Time - resumedAt, 1.130 - Frame, 1.130 + 2 * Frame);
    }

    [Fact]
    public void FreePlayNeverRunsTheTimeline()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(), fps: 100, seconds: 100);
        stage.StartSong();
        // Well past the change at 91130 ms, so a timeline running by mistake would have left its
        // mark on the log and the singers.
        stage.RunTo(stage.NoteTime(95000));

        Assert.DoesNotContain(Log.TakeCaptured(), l => l.Contains("Events"));
        Assert.True(stage.Game.player1!.ActiveSelf);
        Assert.False(stage.Ui.blueWalks!.ActiveSelf);
        Assert.Equal(GameData.FreePlay, GameData.gameMode);
    }
}
