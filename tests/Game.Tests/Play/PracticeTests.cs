/*
 * Checks practice runs, which play chosen sections of a song at a chosen rate, looped or not, and
 * save nothing. OpenPractice puts the song and the run into GameData as the stage opens, and the
 * tests compare the stage's chart, clip and clock with times from SongTracks.Facts. Those times
 * are seconds at the normal tempo, so they are divided by the rate for the stretched clip and
 * multiplied by 1000 for the source chart.
 */
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests.Play;

public sealed class PracticeTests
{
    const string Song = "odd-friend";

    static SongStage OpenPractice(PracticeRun run) => SongStage.Open(() =>
    {
        SongChoice.Choose(Song, "normal", story: false);
        GameData.practice = run;
    });

    static int Entries(Game.Charts.TextAsset chart, Func<float, bool> within) =>
        ChartAsset.Read(chart.text, out _)!.song!.notes!.Sum(s => s.sectionNotes!.Count(e => within(e[0])));

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(3, 0.75)]
    [InlineData(5, 1.5)]
    public void ARunPlaysItsSectionsToTheEndStretchedByItsRate(int from, double rate)
    {
        // First and last section are the same here, yet the chart and clip are expected to reach
        // the song's end: without the loop the last section does not cut the run short.
        var stage = OpenPractice(new PracticeRun(from, from, false, rate));
        stage.Runner.Frame();
        Assert.Null(stage.Game.problem);
        var facts = SongTracks.Facts(Song)!;
        var start = facts.SecondsAtBar(facts.Sections[from].FirstBar);

        // Every entry from the section on, none before, the first on the tracks where the section is heard.
        var chart = stage.Game.rootSong!.song!.notes!.SelectMany(s => s.sectionNotes!).Select(e => e[0]).ToList();
        Assert.Equal(Entries(stage.Game.week!.jsonFilesNormal[GameData.songID], t => t >= start * 1000), chart.Count);
        var clip = stage.Game.songInst!.Clip!;
        // The clip opens a preroll before the section, in stretched seconds. Section 0 has no
        // music before it, so the start is held at 0 rather than going negative.
        var clipStart = Math.Max(0, start / rate - SongTracks.PracticePreroll);
        // The song's bars at the rate, then the tail where its last sounds die away (the last held chord and the
        // bells' ring after it: at half the tempo the chord lasts twice as long).
        var music = facts.SecondsAtBar(facts.Sections[^1].EndBar) / rate - clipStart;
        Assert.InRange(clip.LengthSeconds - music, 0.5, 2 + 2 / rate);
        // Chart times count from the start of the clip; the 1 ms of slack allows for rounding.
        Assert.True(chart.Min() >= (start / rate - clipStart) * 1000 - 1);
        Assert.Contains(PracticeRun.RateText(rate), stage.Game.practiceLine!.Text);
        Assert.True(stage.Game.practiceLine.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APracticeRunNeverWritesABestOrCoins()
    {
        var stage = OpenPractice(new PracticeRun(1, 1, false, 1));
        Preferences.Shared.SetInt(PrefKeys.Coins, 50);
        stage.Runner.Frame();
        // Hits are set by hand so that the results have something they could have saved.
        GameData.sick = 40;
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);

        Assert.False(Preferences.Shared.HasKey(PrefKeys.SongScore(Song)));
        Assert.Equal(50, Preferences.Shared.GetInt(PrefKeys.Coins));
        Assert.Equal("Practice: nothing is saved", stage.Ui.best!.Text);
        Assert.Equal("0", stage.Ui.coins!.Text);
        Assert.True(stage.Ui.toHome!.ActiveSelf);
    }

    [Fact]
    public void ALoopedRunStartsAgainAtItsFirstSectionWhenItsLastOneEnds()
    {
        var stage = OpenPractice(new PracticeRun(2, 3, true, 1.25));
        stage.StartSong();
        var facts = SongTracks.Facts(Song)!;
        var (first, last) = (facts.SecondsAtBar(facts.Sections[2].FirstBar), facts.SecondsAtBar(facts.Sections[3].EndBar));
        var chart = stage.Game.rootSong!.song!.notes!.SelectMany(s => s.sectionNotes!).ToList();
        // The end is exclusive: an entry exactly on the last section's end bar belongs to what
        // follows, and is not played.
        Assert.Equal(Entries(stage.Game.week!.jsonFilesNormal[GameData.songID], t => t >= first * 1000 && t < last * 1000), chart.Count);
        var started = stage.Game.songStartTime;
        var clipStart = first / 1.25 - SongTracks.PracticePreroll;
        // One pass lasts from the clip's start, preroll included, to the stretched end of section
        // 3. The checks 0.05 s either side of that moment show songStartTime standing still, then
        // moving on by one period.
        var period = last / 1.25 - clipStart;

        stage.RunTo(started + period - 0.05);
        Assert.Equal(started, stage.Game.songStartTime);
        stage.RunTo(started + period + 0.05);
        Assert.InRange(stage.Game.songStartTime - started, period - 0.02, period + 0.02);
        Assert.Contains("(2)", stage.Game.practiceLine!.Text);
        Assert.False(stage.Game.songEnds);

        // However much the player misses, the run goes on.
        stage.Ui.TakeDamage(1000);
        stage.Runner.Frame();
        Assert.False(stage.Ui.outOfHealthBool);
    }
}
