/*
 * Checks what the player reads during and after a song: timing ticks, accuracy, combo, miss texts,
 * lane buttons, the strip behind the receptors and the results line. Most tests open a fixture
 * chart, let autoplay hit it or leave it unhit, run frames until the counters change, and then
 * look at the scene objects. The screen follows the counters by up to a frame, so a further frame
 * is run before looking. The accuracy and timing sums are also tested alone, without a stage.
 */
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Play;

public sealed class HudTests : FreshSettings
{
    static PlayHud Hud(SongStage stage) => stage.Engine.FindAll<PlayHud>().Single();

    [Fact]
    public void EachHitPutsATickOnItsSideOfTheMeterInItsColourWhichFades()
    {
        // At 60 frames a second autoplay's presses come up to a frame early: left of the on-time line.
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0), new Entry(2500, 1)), fps: 60, autoplay: true);
        stage.StartSong();
        stage.Runner.Until(() => stage.Engine.Get<PlayStats>().hits.Count == 2, limit: 5);
        stage.Runner.Frame();
        // Ticks that are not in use have an alpha of 0, so a visible colour is what marks a tick
        // as showing.
        var ticks = Hud(stage).ticks.Where(t => t.Color.A > 0).ToList();
        Assert.Equal(2, ticks.Count);
        Assert.All(ticks, t => Assert.True(t.SceneObject.GetComponent<UiRect>()!.AnchoredPosition.X < 0));
        // Both colours get an alpha of 1 before the comparison, because the ticks have already
        // begun to fade.
        Assert.All(ticks, t => Assert.Equal(Judgement.Table[0].Colour.WithAlpha(1), t.Color.WithAlpha(1)));
        Assert.Equal("Accuracy 100.00%", Hud(stage).accuracyText!.Text);
        Assert.Equal("Combo 2", Hud(stage).chainText!.Text);
        var stats = stage.Engine.Get<PlayStats>();
        Assert.Equal((2, 0), (stats.early, stats.late));
        stage.Runner.Seconds(PlayHud.TickSeconds);
        Assert.DoesNotContain(Hud(stage).ticks, t => t.Color.A > 0);
    }

    [Fact]
    public void AnArrowLeavingUnhitShowsMissUnderItsLaneFlashesItsReceptorAndBreaksTheChain()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 2)), fps: 500);
        stage.StartSong();
        // Set by hand so that the miss has a chain to break; from 0 the check further down would
        // pass without any reset.
        stage.Engine.Get<PlayStats>().chain = 5;
        stage.Runner.Until(() => GameData.miss == 1, limit: 5);
        stage.Runner.Frame();
        var hud = Hud(stage);
        Assert.True(hud.missTexts[2].SceneObject.ActiveInHierarchy);
        Assert.False(hud.missTexts[0].SceneObject.ActiveInHierarchy);
        var receptor = ArrowController.instance!.controls[2].GetComponent<Sprite>()!;
        // An untouched receptor is white, with green at 1, so a clearly lower green means that it
        // is tinted.
        Assert.True(receptor.Color.G < 0.7f, "the receptor does not flash");
        Assert.Equal(0, stage.Engine.Get<PlayStats>().chain);
        Assert.Equal("Accuracy 0.00%", hud.accuracyText!.Text);
        stage.Runner.Seconds(PlayHud.MissSeconds);
        Assert.False(hud.missTexts[2].SceneObject.ActiveInHierarchy);
        Assert.Equal(Color.White, receptor.Color);
    }

    /// <summary>
    /// Hits weigh 1, 0.75, 0.5 and 0.25, a miss 0, divided by the number of notes. 18 sick, 1 good
    /// and 1 miss give 18.75 / 20 = 93.75, and exactly 90 is still an A. With no notes at all the
    /// result is 100 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0, 0, 100.0, "S")]
    [InlineData(0, 10, 0, 0, 0, 75.0, "C")]
    [InlineData(5, 0, 0, 0, 5, 50.0, "D")]
    [InlineData(18, 1, 0, 0, 1, 93.75, "A")]
    [InlineData(8, 0, 2, 0, 0, 90.0, "A")]
    [InlineData(7, 1, 1, 1, 0, 85.0, "B")]
    [InlineData(0, 0, 0, 0, 0, 100.0, "S")]
    [InlineData(0, 0, 0, 0, 4, 0.0, "D")]
    public void AccuracyWeighsEachJudgementAndTheGradeFollowsIt(
        int sick, int good, int combo, int bad, int miss, double accuracy, string grade)
    {
        Assert.Equal(accuracy, Scoring.Accuracy(sick, good, combo, bad, miss), 9);
        Assert.Equal(grade, Scoring.Grade(accuracy));
    }

    [Fact]
    public void TimingIsKeptBesideABestScoreOnlyWhenTheScoreBeatsIt()
    {
        var stats = new PlayStats();
        // Two hits count as early (-20, -8) and two as late (11, 30); the one at 2 ms is neither.
        // The mean is 15 / 5 = 3.
        foreach (var offset in new[] { -20.0, -8, 2, 11, 30 }) stats.Hit(offset, 0, 0);
        Prefs.SetInt("odd-friendScore", 1000);
        // Equalling the best is not beating it, so 1000 against 1000 keeps nothing and writes no
        // timing key.
        Assert.False(stats.KeepWithBest(Prefs, "odd-friendScore", 1000));
        Assert.False(Prefs.HasKey("odd-friendScore" + PlayStats.TimingSuffix.Early));
        Assert.True(stats.KeepWithBest(Prefs, "odd-friendScore", 1001));
        // A second store over the same folder reads what was saved, not what the first one holds
        // in memory.
        var reread = new Preferences(Prefs.Folder);
        Assert.Equal(2, reread.GetInt("odd-friendScore" + PlayStats.TimingSuffix.Early));
        Assert.Equal(2, reread.GetInt("odd-friendScore" + PlayStats.TimingSuffix.Late));
        Assert.Equal(3, reread.GetInt("odd-friendScore" + PlayStats.TimingSuffix.MeanOffset));
    }

    [Fact]
    public void TheResultsShowAccuracyGradeAndTiming()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0), new Entry(2600, 3)), fps: 500, autoplay: true, seconds: 4);
        stage.StartSong();
        stage.RunToEnd();
        var text = stage.Ui.accuracy!.Text;
        Assert.StartsWith("Accuracy 100.00%   Grade S   ", text);
        Assert.Contains("early", text);
        // The stage plays on a store of its own.
        Assert.True(Preferences.Shared.HasKey(PrefKeys.SongScore(SongStage.FixtureSong) + PlayStats.TimingSuffix.Early));
    }
}

/// <summary>
/// Checks when the on-screen lane buttons are visible under each setting: "on" and "off" hold
/// whatever the player does, while "auto" shows them only once a lane has been touched.
/// </summary>
public sealed class LaneButtonsTests : FreshSettings
{
    [Theory]
    [InlineData("on", false, true)]
    [InlineData("off", true, false)]
    [InlineData("auto", false, false)]
    [InlineData("auto", true, true)]
    public void TheLaneControlsShowAsTheSettingSays(string mode, bool touchLanes, bool shown)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(6000, 0)), fps: 500);
        stage.Engine.Get<PlayerSettings>().Set(SettingKeys.LaneButtons, mode);
        stage.StartSong();
        var view = stage.Engine.FindAll<LaneButtonsView>().Single();
        if (touchLanes)
        {
            // The touch lands 5 units inside lane 1's rectangle. The view's images exist while
            // invisible, so their rectangles can be used before anything shows.
            var lane = view.images[1].SceneObject.GetComponent<UiRect>()!.Rect;
            stage.Runner.Input.Enqueue(new InputEvent(InputKind.PointerDown, Pointer: 1, X: lane.X + 5, Y: lane.Y + 5));
            stage.Runner.Frame();
        }
        stage.Runner.Frame();
        // Visibility is read from the alpha; the objects themselves are found in either case.
        Assert.All(view.images, i => Assert.Equal(shown ? 1f : 0f, i.Color.A));
    }
}

/// <summary>
/// Checks that the strip behind the receptors appears with the song, reaches a little past the
/// outer lanes and is drawn before the receptors.
/// </summary>
public sealed class LaneStripTests : FreshSettings
{
    [Fact]
    public void TheStripStandsBehindTheFourReceptorsWhileTheyShow()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(6000, 0)), fps: 500);
        var strip = stage.Engine.FindAll<PlayHud>().Single().laneStrip!;
        stage.Runner.Frame();
        Assert.False(strip.ActiveSelf);
        stage.StartSong();
        stage.Runner.Frame();
        Assert.True(strip.ActiveSelf);
        var xs = ArrowController.instance!.controls.Select(r => r.Transform.Position.X).ToList();
        var sprite = strip.GetComponent<Sprite>()!;
        // The position is the sprite's centre, so half the width on either side gives its edges.
        // Each edge must stand 0.3 to 1.2 world units outside the outermost receptor's centre.
        var (from, to) = (strip.Transform.Position.X - sprite.Size.X / 2, strip.Transform.Position.X + sprite.Size.X / 2);
        Assert.InRange(xs.Min() - from, 0.3f, 1.2f);
        Assert.InRange(to - xs.Max(), 0.3f, 1.2f);
        // Drawn, full height, before the receptors (over the stage).
        var calls = new HeadlessGraphics().Capture(stage.Engine).Textures.ToList();
        var drawn = calls.FindIndex(c => c.Texture.Name == "hud/strip");
        // FindIndex gives -1 for a strip that is not drawn, and -1 would satisfy the order check
        // at the end, so this must come first.
        Assert.True(drawn >= 0, "the strip is not drawn");
        Assert.True(calls[drawn].Size.Y >= Screen.Height, $"the strip is {calls[drawn].Size.Y} high");
        Assert.True(drawn < calls.FindIndex(c => c.Texture.Name.StartsWith("receptor/", StringComparison.Ordinal)));
    }
}
