/*
 * Checks what a press, a release or an arrow left alone does to the counts, health bar, poses,
 * vocals and sounds. Most tests begin with AtNote, then press keys and step a frame, since input
 * shows its effect once a frame has run. The bar starts at 100 and rises with harm: a hit takes
 * off 7, a press on an empty receptor adds 3 and an arrow gone by adds 10. Keys D, F, J and K
 * stand for lanes 0 to 3.
 */
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Tests.Play;

public class PressTests
{
    const float NoteMs = 3000;

    /// <summary>
    /// Returns with the clock at NoteMs whatever the entries are: one at NoteMs is ready to be hit,
    /// while one at NoteMs + 1000 leaves its receptor empty for now.
    /// </summary>
    static SongStage AtNote(params Entry[] entries)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(entries), fps: 120);
        stage.StartSong();
        stage.RunTo(stage.NoteTime(NoteMs));
        return stage;
    }

    static Arrow OnlyArrow(SongStage stage) => Assert.Single(stage.Engine.Get<ArrowClock>().Arrows);

    [Fact]
    public void APressOnAnEmptyReceptorMutesTheVocalsAndCostsThree()
    {
        var stage = AtNote(new Entry(NoteMs + 1000, 1));
        stage.Runner.Press(Key.F);
        stage.Runner.Frame();

        Assert.Equal(0f, stage.Game.songVoices!.Volume);
        Assert.Equal(103, stage.Bar);
        Assert.True(stage.Game.player1Anim!.GetBool(PoseParameters.DownMissed));
        Assert.True(ArrowController.instance!.controls[1].GetComponent<FixedArrow>()!.anim!.GetBool(FixedArrow.Selected));
        // A wrong press costs health but counts neither as a judgement nor as a miss.
        Assert.Equal((0, 0), (SongStage.Judged, GameData.miss));

        // The next hit turns the vocals back on.
        stage.Runner.Release(Key.F);
        stage.RunTo(stage.NoteTime(NoteMs + 1000));
        stage.Runner.Press(Key.F);
        stage.Runner.Frame();
        Assert.Equal(1f, stage.Game.songVoices!.Volume);
        // The wrong press left 103, and this hit takes off 7.
        Assert.Equal(96, stage.Bar);
    }

    [Fact]
    public void ASecondPressOnAPlainArrowBeforeItGoesCountsAgain()
    {
        // Each press gets one frame of 1/120 s, about 0.008 s, so the second comes before the hit
        // arrow is removed. J and Up serve the same lane, and the bar falls twice: 100 - 7 - 7 =
        // 86.
        var stage = AtNote(new Entry(NoteMs, 2));
        stage.Runner.Press(Key.J);
        stage.Runner.Release(Key.J);
        stage.Runner.Frame();
        stage.Runner.Press(Key.Up);
        stage.Runner.Release(Key.Up);
        stage.Runner.Frame();
        stage.Runner.Seconds(0.3);

        Assert.Equal((2, 0), (GameData.sick, GameData.miss));
        Assert.Equal(86, stage.Bar);
        Assert.Empty(stage.Engine.Get<ArrowClock>().Arrows);
    }

    [Fact]
    public void AHeldHoldNoteStaysInTheReceptorUntilItsTrailHasDrainedAndScoresOnce()
    {
        var stage = AtNote(new Entry(NoteMs, 3, HoldMs: 1000));
        var arrow = OnlyArrow(stage);
        stage.Runner.Press(Key.K);
        stage.Runner.Frame();
        var heldAt = arrow.Transform.Position.Y;
        // 0.8 s is inside the 1000 ms hold, so the arrow must still be there; the 0.3 s added
        // below passes its end. The release comes only after that and must cost nothing.
        stage.Runner.Seconds(0.8);

        Assert.True(arrow.IsAlive && arrow.isPaused);
        Assert.False(arrow.SceneObject.GetComponent<Sprite>()!.On);
        Assert.Equal(heldAt, arrow.Transform.Position.Y);
        Assert.Equal((1, 93f), (GameData.sick, stage.Bar));

        stage.Runner.Seconds(0.3);
        Assert.False(arrow.IsAlive);
        stage.Runner.Release(Key.K);
        stage.Runner.Seconds(0.5);
        Assert.Equal((1, 0, 93f), (GameData.sick, GameData.miss, stage.Bar));
    }

    [Fact]
    public void LettingGoOfAHoldEarlySetsItClimbingAgainAtNoCost()
    {
        var stage = AtNote(new Entry(NoteMs, 0, HoldMs: 2000));
        var arrow = OnlyArrow(stage);
        stage.Runner.Press(Key.D);
        stage.Runner.Seconds(0.3);
        var heldAt = arrow.Transform.Position.Y;
        // About 1.7 s of the hold is left, so the arrow moves again instead of ending, and the hit
        // already scored stands.
        stage.Runner.Release(Key.D);
        stage.Runner.Seconds(0.5);

        Assert.False(arrow.isPaused);
        Assert.True(arrow.Transform.Position.Y > heldAt + 2);
        Assert.Equal((1, 0, 93f), (GameData.sick, GameData.miss, stage.Bar));
    }

    [Fact]
    public void WhenTheFirstOfTwoArrowsInAReceptorLeavesTheLaterUnhitOneIsTheMiss()
    {
        // 100 ms apart: both are inside the receptor at once; the later one is the receptor's arrow.
        var stage = AtNote(new Entry(NoteMs, 0), new Entry(NoteMs + 100, 0));
        // The first arrow has left by now, while the second is only 90 ms past its own time. The
        // one miss is already charged and the receptor's contact is gone, so the press below
        // counts as a wrong one: 100 + 10 + 3 = 113.
        stage.RunTo(stage.NoteTime(NoteMs + 190));
        Assert.Equal(1, GameData.miss);
        Assert.False(ArrowController.instance!.controls[0].GetComponent<FixedArrow>()!.isColidded);

        stage.Runner.Press(Key.D);
        stage.Runner.Frame();
        Assert.Equal(0, SongStage.Judged);
        Assert.Equal(113, stage.Bar);
    }

    [Fact]
    public void EachPoseRequestReplacesTheLastAndFallsBackWhenItsClipEnds()
    {
        var stage = AtNote(new Entry(NoteMs, 0), new Entry(NoteMs, 3));
        stage.Runner.Press(Key.D);
        stage.Runner.Press(Key.K);
        stage.Runner.Frame();
        var anim = stage.Game.player1Anim!;
        // K was pressed last, so only lane 3's pose shows, although both hits count.
        Assert.Equal((true, false), (anim.GetBool(PoseParameters.RightConfirmed), anim.GetBool(PoseParameters.LeftConfirmed)));
        Assert.Equal(2, GameData.sick);

        // Both arrows are gone 0.05 s after their hits: a press now is a wrong one, and its pose takes over.
        stage.Runner.Release(Key.D);
        stage.Runner.Release(Key.K);
        stage.Runner.Seconds(0.1);
        stage.Runner.Press(Key.K);
        stage.Runner.Frame();
        Assert.Equal((true, false), (anim.GetBool(PoseParameters.RightMissed), anim.GetBool(PoseParameters.RightConfirmed)));

        stage.Runner.Seconds(1);
        Assert.DoesNotContain(PoseParameters.Player, anim.GetBool);
    }

    [Fact]
    public void AnArrowThatGoesByUnhitCostsTenOnceAndLeavesPosesAndVocalsAlone()
    {
        var stage = AtNote(new Entry(NoteMs, 2));
        // Half volume is neither the 0 of a wrong press nor the 1 of a hit, so a change by either
        // would show.
        stage.Game.songVoices!.Volume = 0.5f;
        stage.Runner.Seconds(1.5);

        Assert.Equal((1, 110f), (GameData.miss, stage.Bar));
        Assert.Equal(0.5f, stage.Game.songVoices.Volume);
        Assert.DoesNotContain(PoseParameters.Player, stage.Game.player1Anim!.GetBool);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnArrowThatLeavesUnhitPlaysTheMissSoundAtTheEffectsVolumeAndAHitOneDoesNot(bool hit)
    {
        var stage = AtNote(new Entry(NoteMs, 2));
        var catalogue = AudioManager.instance!;
        catalogue.SetGains(1f, 0.4f);
        if (hit)
        {
            stage.Runner.Press(Key.J);
            stage.Runner.Release(Key.J);
        }
        // Frame by frame until the arrow has gone by, so the short sound is caught while it plays.
        for (var frame = 0; frame < 180 && GameData.miss == 0; frame++)
        {
            // At 120 frames a second the limit of 180 frames is 1.5 s. A hit arrow never raises
            // the miss count, so that case runs to the limit and gives a late sound time to
            // appear.
            stage.Runner.Frame();
        }

        var miss = catalogue.sounds.Single(s => s.name == FixedArrow.MissSound).audioSource;
        // With a hit the sound must have no source at all, which shows that it was not started,
        // rather than that it had already ended.
        Assert.Equal((hit ? 0 : 1, hit), (GameData.miss, miss is null));
        if (!hit)
        {
            Assert.True(miss!.IsPlaying);
            Assert.Equal(0.4f, miss.Gain);
        }
    }

    [Fact]
    public void LettingGoActsOnTheLaneSLatestArrowOnly()
    {
        var stage = AtNote(new Entry(NoteMs, 0, HoldMs: 2000), new Entry(NoteMs + 400, 0));
        var held = stage.Engine.Get<ArrowClock>().Arrows[0];
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();
        var heldAt = held.Transform.Position.Y;
        // The next arrow of the lane has entered the receptor: it is now the one a release reaches.
        stage.RunTo(stage.NoteTime(NoteMs + 250));
        // The second arrow is still 150 ms short of its time but already the receptor's latest, so
        // this release passes the held one by and it stays paused.
        stage.Runner.Release(Key.D);
        stage.Runner.Seconds(0.2);

        Assert.True(held.isPaused);
        Assert.Equal(heldAt, held.Transform.Position.Y);
    }

    [Fact]
    public void APressOnAReceptorWithContactButNoLiveArrowOnlyPlaysItsHit()
    {
        var stage = AtNote(new Entry(NoteMs + 1000, 1));
        var receptor = ArrowController.instance!.controls[0].GetComponent<FixedArrow>()!;
        // The only arrow is in lane 1 and a second away, so setting the flag by hand gives lane 0
        // contact with nothing to judge. The vocals are muted first so that the hit's unmuting can
        // be seen.
        receptor.isColidded = true;
        stage.Game.songVoices!.Volume = 0;
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();

        Assert.Equal(1f, stage.Game.songVoices.Volume);
        Assert.True(stage.Game.player1Anim!.GetBool(PoseParameters.LeftConfirmed));
        Assert.True(receptor.anim!.GetBool(FixedArrow.Confirmed));
        Assert.Equal((0, 100f), (SongStage.Judged, stage.Bar));
    }

    /// <summary>
    /// The number is the place in the counts sick, good, combo, bad, and -1 means no count and no
    /// pop-up. Case and trailing spaces matter, and null must pass without an exception.
    /// </summary>
    [Theory]
    [InlineData("sick", 0)]
    [InlineData("bad", 3)]
    [InlineData("Sick", -1)]
    [InlineData("good ", -1)]
    [InlineData(null, -1)]
    public void OnlyTheFourExactJudgementTextsGiveAPopUpAndACount(string? degree, int judged)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart());
        stage.Runner.Frame();
        stage.Game.SpawnDegree(degree);
        stage.Runner.Frame();

        int[] counts = [GameData.sick, GameData.good, GameData.combo, GameData.bad];
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == judged ? 1 : 0), counts);
        var popUps = stage.Engine.FindAll<Compliment>().ToList();
        Assert.Equal(judged < 0 ? 0 : 1, popUps.Count);
        if (judged >= 0) Assert.Equal($"Pop-up {degree}", popUps[0].SceneObject.Name);
        stage.Runner.Seconds(0.6);
        Assert.Empty(stage.Engine.FindAll<Compliment>());
    }

    [Fact]
    public void TheLaneKeysDoNothingWhileThePlayInterfaceIsHidden()
    {
        // StartSong is left out on purpose: before it the play interface is hidden, and D must not
        // cost the usual 3 for a wrong press.
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(NoteMs, 0)));
        stage.Runner.Frame();
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();
        Assert.Equal(100f, stage.Bar);
        Assert.False(stage.Game.player1Anim!.GetBool(PoseParameters.LeftMissed));
    }

    [Fact]
    public void TwoFingersOnTwoLaneControlsHitBothLanesAtOnce()
    {
        var stage = AtNote(new Entry(NoteMs, 0), new Entry(NoteMs, 3));
        // The ids keep the two touches apart, so the second does not replace the first. They land
        // on lanes 0 and 3, and both hits count: 100 - 14 = 86.
        stage.Runner.PointerDown(760, 590, id: 1);
        stage.Runner.PointerDown(1150, 590, id: 2);
        stage.Runner.Frame();
        stage.Runner.PointerUp(760, 590, id: 1);
        stage.Runner.PointerUp(1150, 590, id: 2);
        stage.Runner.Frame();

        Assert.Equal((2, 86f), (GameData.sick, stage.Bar));
    }
}
