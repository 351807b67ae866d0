/*
 * Checks when chart entries become arrows, how these climb to the receptor line and leave at the
 * top, and what opponent entries do instead. Each test opens a fixture chart, starts the song and
 * then runs to chosen moments. StartSong has to come before NoteTime, since the song's start time
 * is not a number until the tracks begin. RunTo ends on a frame at exactly the asked time, which
 * lets heights be compared to three decimals.
 */
using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Randomness;

namespace TugOfTunes.Tests.Play;

public class SpawningTests
{
    static IReadOnlyList<Arrow> Arrows(SongStage stage) => stage.Engine.Get<ArrowClock>().Arrows;

    /// <summary>
    /// The first receptor's height stands for the line of all lanes; it can be read only once the
    /// scene has made its controller.
    /// </summary>
    static float LineY => ArrowController.instance!.controls[0].Transform.Position.Y;

    [Fact]
    public void LanesPastTheRightAreDrawnFromTheFirstThreeAndNegativeLanesFallBackToTheLeft()
    {
        // A fixed seed makes the drawn lanes the same on each run, so the check that 0, 1 and 2
        // all turn up cannot fail by chance.
        GameRandom.Seed(7);
        // Forty entries from 2000 to 2390 ms on lane 7, then one at 2450 ms on lane -1, which
        // makes it number 40 in the list. At 2500 ms the oldest is 0.5 s past its note and not yet
        // gone, so all 41 can be counted.
        var entries = Enumerable.Range(0, 40).Select(i => new Entry(2000 + 10 * i, 7)).Append(new Entry(2450, -1)).ToArray();
        var stage = SongStage.OpenFixture(SongStage.Chart(entries));
        stage.StartSong();
        Log.TakeCaptured();
        stage.RunTo(stage.NoteTime(2500));

        var lanes = Arrows(stage).Select(a => a.lane).ToList();
        Assert.Equal(41, lanes.Count);
        Assert.Equal([0, 1, 2], lanes.Take(40).Distinct().Order());
        Assert.Equal(0, lanes[40]);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("lane -1"));
    }

    [Fact]
    public void ArrowsMeetTheReceptorLineAtTheirNoteTimeAndEarlyEntriesArriveLate()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(1000, 1), new Entry(2500, 2, HoldMs: 500)), fps: 50);
        stage.StartSong();
        // Made in the first frame after the start, it is 1.6 s from the line then: 0.6 s late at its note time.
        stage.RunTo(stage.NoteTime(1600) + 1 / 50.0);
        var early = Arrows(stage).Single(a => a.lane == 1);
        Assert.Equal(LineY, early.Transform.Position.Y, 3);
        Assert.Equal(0f, early.trail!.Time);

        stage.RunTo(stage.NoteTime(2500));
        var onTime = Arrows(stage).Single(a => a.lane == 2);
        Assert.Equal(LineY, onTime.Transform.Position.Y, 3);
        // The trail's time is the hold in seconds: 500 ms gives 0.5, and no hold gives 0.
        Assert.Equal(0.5f, onTime.trail!.Time);
        Assert.True(onTime.trail.Enabled);
    }

    [Fact]
    public void EntriesInAnyOrderAreEachMadeAtTheirOwnTimeAndAlikeOnesOverlap()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2600, 1), new Entry(2000, 1), new Entry(2000, 1, HoldMs: -100)));
        stage.StartSong();
        stage.RunTo(stage.NoteTime(2000));
        // The later entry, first in the file, is 0.6 s of climb behind the two alike ones, which sit on one spot.
        var heights = Arrows(stage).Select(a => a.Transform.Position.Y - LineY).Order().ToList();
        Assert.Equal(3, heights.Count);
        Assert.Equal(-0.6 * SongScene.ArrowSpeed, heights[0], 3);
        Assert.Equal([0f, 0f], heights.Skip(1).Select(h => MathF.Round(h, 3)));
        // The hold of -100 ms counts as none, rather than giving a negative trail.
        Assert.All(Arrows(stage), a => Assert.Equal(0f, a.trail!.Time));
    }

    [Fact]
    public void APlainArrowGoesAboveOneAndAHalfTopsAndAHoldOneTrailLater()
    {
        // At 100 frames a second a frame is 10 ms, fine enough to tell 2640 from 2660 ms.
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0), new Entry(2000, 3, HoldMs: 2000)), fps: 100, seconds: 12);
        stage.StartSong();
        // With 1.6 s of climb, both arrows are made at 400 ms. They are picked out now because the
        // checks below ask about them after they have gone.
        stage.RunTo(stage.NoteTime(500));
        var plain = Arrows(stage).Single(a => a.lane == 0);
        var hold = Arrows(stage).Single(a => a.lane == 3);
        // Top edge 5: the line at 7.5 is (7.5 - 3.6) / 6 = 0.65 s past the note.
        stage.RunTo(stage.NoteTime(2640));
        Assert.True(plain.IsAlive);
        stage.RunTo(stage.NoteTime(2660));
        Assert.False(plain.IsAlive);
        // The hold's trail of 2 s moves its end from 2650 to 4650 ms, tried here at 4640 and below
        // at 4670.
        stage.RunTo(stage.NoteTime(2650 + 1990));
        Assert.True(hold.IsAlive);
        stage.RunTo(stage.NoteTime(2650 + 2020));
        Assert.False(hold.IsAlive);
    }

    [Fact]
    public void AFrozenGameHoldsItsArrowsAndTheEndOfTheSongCancelsWhatIsStillDue()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0), new Entry(5000, 1), new Entry(5000, 2, Player: false)));
        stage.StartSong();
        stage.RunTo(stage.NoteTime(1000));
        // Only the entry at 2000 ms is out by now; the one at 5000 ms is not made before 3400 ms.
        var arrow = Assert.Single(Arrows(stage));
        var y = arrow.Transform.Position.Y;
        stage.Engine.Time.TimeScale = 0;
        stage.Runner.Seconds(1);
        Assert.Equal(y, arrow.Transform.Position.Y);
        stage.Engine.Time.TimeScale = 1;

        stage.Game.GameOver();
        // Five seconds on from 1000 ms is past 5000 ms, when the second arrow would be on the line
        // and the opponent would sing.
        stage.Runner.Seconds(5);
        Assert.DoesNotContain(Arrows(stage), a => a.lane == 1);
        Assert.False(stage.Game.player2Anim!.GetBool(PoseParameters.UpConfirmed));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void AnOpponentEntrySingsAtItsNoteTimeAndTurnsTheLightAndTheVocalsOn(int lane, bool sings)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(1000, lane, Player: false)));
        stage.StartSong();
        // Muted first, so that the volume of 1 below can only come from the opponent's entry.
        stage.Game.songVoices!.Volume = 0;
        stage.RunTo(stage.NoteTime(990));
        Assert.False(stage.Game.bgAnim!.GetBool(GameManager.FocusOnEnemy));
        stage.RunTo(stage.NoteTime(1000));

        Assert.True(stage.Game.bgAnim.GetBool(GameManager.FocusOnEnemy));
        Assert.Equal(1f, stage.Game.songVoices.Volume);
        Assert.Equal(sings, stage.Game.player2Anim!.GetBool(PoseParameters.UpConfirmed));
        // Counts all the confirmed poses: exactly one for lane 2 and none for lane 5, which still
        // turns the light and the vocals on.
        Assert.Equal(0, PoseParameters.Confirmed.Count(stage.Game.player2Anim.GetBool) - (sings ? 1 : 0));
        Assert.False(stage.Game.player1Anim!.GetBool(PoseParameters.UpConfirmed));
    }
}
