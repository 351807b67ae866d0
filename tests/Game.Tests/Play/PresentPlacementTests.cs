using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Tests.Play;

public sealed class PresentPlacementTests
{
    const double Fps = 60;

    /// <summary>Simulated delays from a logic frame to the screen, in seconds, by frame number.</summary>
    public static TheoryData<string, double, double> Delays() => new()
    {
        // name, worst error allowed after the first half second (ms), median error allowed (ms): a jitter of ±6 ms
        // cannot be foreseen, so half its frames are 3 ms off whatever the prediction; it must only not be biased.
        { "fixed", 0.5, 0.2 },
        { "jittering", 9, 3.5 },
        { "growing", 2, 1.5 },
    };

    static double Delay(string kind, int frame, Random random) => kind switch
    {
        "fixed" => 0.030,
        "jittering" => 0.030 + (random.NextDouble() - 0.5) * 0.012,
        _ => 0.015 + 0.0004 * frame,
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void EachFrameShowsTheArrowsWhereTheSongIsWhenTheFrameReachesTheScreen(string kind, double worstMs, double medianMs)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 1)), fps: Fps, autoplay: true);
        stage.StartSong();
        stage.RunTo(stage.NoteTime(3500));
        var clock = stage.Engine.Get<ArrowClock>();
        var delay = stage.Engine.Get<PresentDelay>();
        var random = new Random(20);
        var signedMs = new List<double>();
        var shownAheadMs = new List<double>();
        for (var frame = 0; frame < 90; frame++)
        {
            var actual = Delay(kind, frame, random);
            stage.Runner.Frame();
            var arrow = Assert.Single(clock.Arrows);
            // Where the judgement has the arrow when this frame is on screen, against where the frame draws it.
            var seenAt = arrow.JudgedHeight + SongScene.ArrowSpeed * (float)actual;
            if (frame >= Fps / 2) signedMs.Add((arrow.Transform.Position.Y - seenAt) / SongScene.ArrowSpeed * 1000);
            shownAheadMs.Add((arrow.Transform.Position.Y - arrow.JudgedHeight) / SongScene.ArrowSpeed * 1000);
            // The window tells the frame's delay once its swap has returned, before the next frame is drawn.
            delay.Measured(actual);
        }
        var errorsMs = signedMs.Select(Math.Abs).Order().ToList();
        Assert.True(Math.Abs(signedMs.Average()) <= 1, $"{kind}: drawn {signedMs.Average():0.00} ms ahead of the screen on average");
        Assert.True(errorsMs[^1] <= worstMs, $"{kind}: worst {errorsMs[^1]:0.00} ms off");
        Assert.True(errorsMs[errorsMs.Count / 2] <= medianMs, $"{kind}: median {errorsMs[errorsMs.Count / 2]:0.00} ms off");
        // Before any frame was measured it is drawn on the clock itself.
        Assert.Equal(0, shownAheadMs[0], 3);

        stage.Runner.Until(() => SongStage.Judged + GameData.miss == 1, limit: 5);
        Assert.Equal(1, GameData.sick);
    }

    [Fact]
    public void AnOpponentFlashStartsOnTheFrameSeenNearestItsNote()
    {
        // Slow frames, and four notes 8 ms apart: whatever the frames' phase, some notes fall in the first half of a frame.
        const double slowFps = 30;
        double[] noteMs = [3400, 3408, 3416, 3424];
        var stage = SongStage.OpenFixture(SongStage.Chart(
            [new Entry(5000, 1), .. noteMs.Select((ms, lane) => new Entry((float)ms, lane, Player: false))]), fps: slowFps, autoplay: true);
        stage.StartSong();
        var clock = stage.Engine.Get<ArrowClock>();
        var delay = stage.Engine.Get<PresentDelay>();
        var lanes = ArrowController.instance!.opponentLanes!;
        var firstSeen = new double[4];
        Array.Fill(firstSeen, double.NaN);
        for (var frame = 0; stage.Engine.Time.Time < stage.NoteTime(3600); frame++)
        {
            stage.Runner.Frame();
            var seen = clock.Now + clock.DrawAhead;
            for (var lane = 0; lane < 4; lane++)
                if (double.IsNaN(firstSeen[lane]) && lanes.receptors[lane].Transform.LocalScale.X > 1.001f) firstSeen[lane] = seen;
            delay.Measured(0.030);
            delay.Shown(frame / slowFps);
        }
        Assert.Equal(1 / slowFps, delay.FrameSeconds, 6);
        for (var lane = 0; lane < 4; lane++)
        {
            var offMs = (firstSeen[lane] - stage.NoteTime(noteMs[lane])) * 1000;
            Assert.True(Math.Abs(offMs) <= 500 / slowFps + 0.01,
                $"the flash of the note at {noteMs[lane]} ms is seen {offMs:0.0} ms after it");
        }
    }

    [Fact]
    public void AStalledFrameIsNotBelievedAndNothingMeasuredMeansNoLead()
    {
        var delay = new PresentDelay();
        Assert.Equal(0, delay.Seconds);
        delay.Measured(0.02);
        delay.Measured(1.5);
        delay.Measured(double.NaN);
        delay.Measured(-0.01);
        Assert.Equal(0.02, delay.Seconds, 9);

        Assert.Equal(0, delay.FrameSeconds);
        delay.Shown(10);
        delay.Shown(10.02);
        delay.Shown(11.5);
        delay.Shown(11.5);
        Assert.Equal(0.02, delay.FrameSeconds, 9);
    }
}
