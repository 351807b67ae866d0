/*
 * Presses a key at set distances from one note and checks the judgement, the miss count and the
 * health bar. Every offset is tried at four frame rates, because the judgement must not depend on
 * how the frames fall. The bar starts at 100, a hit lowers it and a miss raises it.
 */
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Tests.Play;

public class JudgementTimingTests
{
    const float NoteMs = 3000;

    /// <summary>
    /// Pairs each frame rate with each offset, 4 x 11 = 44 cases. The offsets mirror each other
    /// around 0, so early and late presses are held to the same windows, and null means no
    /// judgement.
    /// </summary>
    public static TheoryData<double, int, string?> Offsets()
    {
        var data = new TheoryData<double, int, string?>();
        (int Offset, string? Expected)[] table =
        [
            (-200, null), (-170, "bad"), (-120, "combo"), (-80, "good"), (-30, "sick"), (0, "sick"),
            (30, "sick"), (80, "good"), (120, "combo"), (170, "bad"), (200, null),
        ];
        foreach (var fps in new double[] { 30, 60, 144, 240 })
        {
            foreach (var (offset, expected) in table)
                data.Add(fps, offset, expected);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Offsets))]
    public void APressIsJudgedByItsDistanceFromTheNoteTime(double fps, int offsetMs, string? expected)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(NoteMs, 0)), fps);
        stage.StartSong();
        stage.RunTo(stage.NoteTime(NoteMs + offsetMs));
        // Pressed and released with no frame between them: a tap shorter than a frame must still
        // count.
        stage.Runner.Press(Key.D);
        stage.Runner.Release(Key.D);
        // Gives an arrow that was not hit time to leave, so that its miss is counted before the
        // checks.
        stage.Runner.Seconds(0.6);

        int[] counts = [GameData.sick, GameData.good, GameData.combo, GameData.bad];
        if (expected == null)
        {
            // A wrong press costs 3; the arrow then goes by unhit (or already has) and costs 10 more.
            Assert.Equal(0, SongStage.Judged);
            // The wrong press itself is not counted as a miss, only the arrow that goes by: 100 +
            // 3 + 10 = 113.
            Assert.Equal(1, GameData.miss);
            Assert.Equal(113, stage.Bar);
        }
        else
        {
            var judged = Array.IndexOf(Judgement.Texts, expected);
            // Expects 1 at the judged position and 0 elsewhere, so a press counted twice or in two
            // windows fails. The hit takes 7 off the bar, 100 to 93.
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == judged ? 1 : 0), counts);
            Assert.Equal(0, GameData.miss);
            Assert.Equal(93, stage.Bar);
        }
        Assert.Empty(stage.Engine.Faults);
    }
}
