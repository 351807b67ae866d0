/*
 * Checks the built-in song catalogue as a whole: how many weeks and songs there are, how long the
 * songs last, and how difficulty grows from week to week. Scores are loaded from the test assets;
 * lengths come from TrackRenderer, while tempo and note density come from a SongPlan built from
 * each score.
 */
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class CatalogueTests
{
    /// <summary>
    /// The cast makes this a division in floating point, so part seconds are kept.
    /// </summary>
    static double Seconds(string song) =>
        (double)TrackRenderer.LengthFramesOf(SongCatalogue.LoadScore(MusicFixtures.Assets, song)) / TrackRenderer.SampleRate;

    [Fact]
    public void NineWeeksOfSongsOfTheRightLengths()
    {
        var weeks = SongCatalogue.Weeks;
        Assert.Equal(Enumerable.Range(0, 9), weeks.Select(w => w.Week));
        Assert.Equal(new[] { 2, 3, 3, 3, 3, 3, 4, 3, 4 }, weeks.Select(w => w.Songs.Count));
        Assert.Equal(new[] { "odd-friend", "friend-to-your-end" }, weeks[0].Songs);
        // The sound catalogue picks the array by "Inst" in the name, so no song may carry it.
        Assert.DoesNotContain(SongCatalogue.AllSongs, s => s.Contains("Inst", StringComparison.Ordinal));
        Assert.Equal(SongCatalogue.AllSongs.Count(), SongCatalogue.AllSongs.Distinct().Count());
        foreach (var week in weeks)
        {
            var lengths = week.Songs.Select(Seconds).ToList();
            Assert.All(lengths, s => Assert.InRange(s, 95, 160));
            // Besides the common range, each week needs at least one song longer than 152 seconds.
            Assert.Contains(lengths, s => s > 152);
        }
    }

    [Fact]
    public void EachWeekIsFasterAndBusierThanTheWeekBefore()
    {
        // Each song weighs the same in its week's mean, whatever its length.
        double Mean(WeekSongs week, Func<SongPlan, double> of) =>
            week.Songs.Select(s => of(SongPlan.Build(SongCatalogue.LoadScore(MusicFixtures.Assets, s)))).Average();

        foreach (var week in SongCatalogue.Weeks)
        {
            foreach (var song in week.Songs)
            {
                // A week's songs share its style and keep to the style's tempo range.
                var score = SongCatalogue.LoadScore(MusicFixtures.Assets, song);
                Assert.Equal(week.Week, score.Style.Week);
                Assert.InRange(score.Tempo, score.Style.MinTempo, score.Style.MaxTempo);
            }
        }
        var tempo = SongCatalogue.Weeks.Select(w => Mean(w, p => p.Score.Tempo)).ToList();
        var notesPerSecond = SongCatalogue.Weeks.Select(w => Mean(w, p => p.Vocals.Count / p.MusicSeconds)).ToList();
        for (var w = 1; w < tempo.Count; w++)
        {
            Assert.True(tempo[w] > tempo[w - 1], $"week {w} tempo {tempo[w]:F0} after {tempo[w - 1]:F0}");
            // Tempo must rise strictly, but density may dip by just under a tenth: after 4.0 notes
            // per second, 3.7 passes and 3.5 fails.
            Assert.True(notesPerSecond[w] > notesPerSecond[w - 1] * 0.9,
                $"week {w}: {notesPerSecond[w]:F2} notes/s after {notesPerSecond[w - 1]:F2}");
        }
        // Stops the dips allowed above from adding up to no growth: the last week must have over
        // one and a half times the first week's density.
        Assert.True(notesPerSecond[^1] > 1.5 * notesPerSecond[0]);
    }
}
