/*
 * Pins down how score text becomes a timed song, and how bad text is refused. Valid scores go
 * through ScoreParser.Parse and then SongPlan.Build, and the tests compare singers, steps, pitches
 * and voices with values worked out by hand. Faulty ones must throw ScoreFormatException from
 * Parse, before a plan is built, mostly with a message that starts with the line at fault.
 * Positions count sixteenth steps from the start of the song, 16 to a bar.
 */
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class ScoreParserTests
{
    [Fact]
    public void AScoreLaysOutItsSectionsSingersAndPitches()
    {
        var plan = SongPlan.Build(MusicFixtures.Short);
        // The style's chord sound stays; the score swaps the bass for its own.
        Assert.Equal((Wave.Triangle, Wave.Square), (plan.Score.ChordWave, plan.Score.BassWave));

        Assert.Equal(new[] { Singer.None, Singer.None, Singer.Opponent, Singer.Opponent, Singer.Player, Singer.Player }, plan.BarSingers);
        // The opponent sings "call" from bar 3 in D major, from the D below middle C: D, F#, A, B, D, then the flat seventh.
        var opponent = plan.Vocals.Where(v => v.Singer == Singer.Opponent).ToList();
        // The two intro bars take steps 0 to 31, so the phrase starts at 32 and its second bar at
        // 48.
        Assert.Equal(new[] { 32, 36, 38, 40, 48, 52, 56 }, opponent.Select(v => v.Step));
        Assert.Equal(new[] { 4, 2, 2, 8, 4, 4, 8 }, opponent.Select(v => v.Length));
        Assert.Equal(new[] { 50, 54, 57, 59, 62, 60, 57 }, opponent.Select(v => v.Midi));
        // The player's answer is moved up one degree and sung an octave higher; its rest makes no note.
        var player = plan.Vocals.Where(v => v.Singer == Singer.Player).ToList();
        // The rest covers steps 68 to 71, so the third note starts at 72.
        Assert.Equal(new[] { 64, 66, 72, 80 }, player.Select(v => v.Step));
        Assert.Equal(new[] { 71, 71, 67, 64 }, player.Select(v => v.Midi));
        Assert.Contains(plan.Drums, d => d.Drum == Drum.OpenHat);
        // The bass pattern has seven letters, one note each, in all six bars; its dots and dash
        // add none.
        Assert.Equal(7 * 6, plan.Bass.Count);
    }

    [Theory]
    [InlineData("tempo 300", "line 3: tempo must be 40 to 240")]
    [InlineData("drums d: kick X...", "line 5: a pattern must be a whole number of 16-step bars")]
    [InlineData("section s: sing player bars 1", "line 5: section 's' is sung but has no melody")]
    [InlineData("section s: bars 1 drums nothing", "line 5: no drums named 'nothing'")]
    [InlineData("phrase p: 1:4 2 | 3", "line 5: bar line after 8 steps")]
    [InlineData("wobble 3", "line 5: unknown keyword 'wobble'")]
    [InlineData("instruments lead saw", "line 5: unknown instrument 'lead'")]
    [InlineData("gain loud", "line 5: gain must be a number of decibels from -24 to 24")]
    [InlineData("gain 30", "line 5: gain must be a number of decibels from -24 to 24")]
    [InlineData("phrase p: 1/2/3/4/5:4 r:12", "line 5: '1/2/3/4/5:4' puts 5 notes into 4 steps")]
    [InlineData("phrase p: 1,x:16", "line 5: bad degree 'x'")]
    [InlineData("phrase p: 1:16\nphrase q: 1:16 | 2:16\nsection s: sing player melody p harmony q",
        "line 7: section 's' has a harmony longer than its melody")]
    public void FaultsNameTheirLine(string line, string expected)
    {
        var text = line.StartsWith("tempo")
            ? $"song s\nstyle meadow\n{line}\nkey C\n"
            : $"song s\nstyle meadow\ntempo 100\nkey C\n{line}\n";
        var fault = Assert.Throws<ScoreFormatException>(() => ScoreParser.Parse(text.Replace("\\n", "\n")));
        Assert.StartsWith(expected, fault.Message);
    }

    [Fact]
    public void TupletsShareTheirLengthAndAHarmonyIsASecondVoiceOfTheSameSinger()
    {
        var plan = SongPlan.Build(ScoreParser.Parse("""
            song voices
            style meadow
            tempo 100
            key C
            phrase tune: 1:4 3/4/5:4 5,8:8
            phrase high: r:2 3:2 r:12
            section us: sing player melody tune harmony high
            arrange us
            """));

        // The triplet's three notes share one beat; "5,8" sings two degrees at once; the harmony enters on the second eighth.
        Assert.Equal(new[] { 0, 2, 4, 4 + 4 / 3.0, 4 + 8 / 3.0, 8, 8 }, plan.Vocals.Select(v => v.At),
            new Tolerance());
        // Voice 1 marks the harmony alone; both notes of "5,8" stay in voice 0, because a chord
        // inside a phrase is not a second voice.
        Assert.Equal(new[] { 0, 1, 0, 0, 0, 0, 0 }, plan.Vocals.Select(v => v.Voice));
        Assert.Equal(new[] { 60, 64, 64, 65, 67, 67, 72 }, plan.Vocals.Select(v => v.Midi));
    }

    /// <summary>
    /// Two limits are at work: 1200 bars, whatever the tempo, and ten minutes of play. 600 and 601
    /// repeats add up to 1201 bars, though each is allowed alone. 301 bars last 602 s, just over
    /// the time limit. With two arrange lines the total runs on: 200 bars pass, then 400 bars take
    /// 800 s, or 13.3 minutes, and the second line gets the blame.
    /// </summary>
    [Theory]
    // lines after the header (tempo 120, 4/4: a bar is 2 s, ten minutes are 300 bars), the fault expected
    [InlineData("section s: bars 2000000000", "line 5: bars must be 1 to 1200")]
    [InlineData("section s: bars 1\narrange s*2147483647", "line 6: the arrangement is longer than 1200 bars")]
    [InlineData("section s: bars 1\narrange s*600 s*601", "line 6: the arrangement is longer than 1200 bars")]
    [InlineData("section s: bars 1\narrange s*99999", "line 6: the arrangement is longer than 1200 bars")]
    [InlineData("section s: bars 1\narrange s*301", "line 6: the arrangement lasts 10")]
    [InlineData("section s: bars 100\narrange s*2\narrange s*2", "line 7: the arrangement lasts 13.3 minutes")]
    [InlineData("section s: bars 1\narrange s*0", "line 6: bad repeat 's*0'")]
    [InlineData("section s: bars 1\narrange s*2*2", "line 6: bad repeat 's*2*2'")]
    [InlineData("phrase p: 1:2147483647", "line 5: bad note length")]
    [InlineData("phrase p: 1:19200 1:19200 1:16", "line 5: phrase 'p' is longer than 1200 bars")]
    public void ScoresAskingForMoreThanTenMinutesAreRefusedBeforeAnythingIsMade(string lines, string expected)
    {
        var fault = Assert.Throws<ScoreFormatException>(() => ScoreParser.Parse($"song s\nstyle meadow\ntempo 120\nkey C\n{lines}\n"));
        Assert.StartsWith(expected, fault.Message);
    }

    [Fact]
    public void ASongOfExactlyTenMinutesIsAllowed()
    {
        // 150 bars played twice are 300 bars of 2 s, or 600 s: the limit itself is allowed, while
        // one more bar is refused above.
        var score = ScoreParser.Parse("song s\nstyle meadow\ntempo 120\nkey C\nsection s: bars 150\narrange s*2\n");
        Assert.Equal(ScoreParser.MaxSongSeconds, SongPlan.Build(score).MusicSeconds, 6);
    }

    [Fact]
    public void AGainLineSetsTheSongsLevelAndAScoreWithoutOnePlaysAtZero()
    {
        Assert.Equal(0, MusicFixtures.Short.GainDb);
        // The added text starts with a line break because the fixture ends without one; otherwise
        // the gain would run into the arrange line.
        Assert.Equal(-2.75, ScoreParser.Parse(MusicFixtures.ShortScore + "\ngain -2.75\n").GainDb);
    }

    [Fact]
    public void AScoreWithoutAnArrangementIsRefused()
    {
        // The header is complete, so the arrangement is what the fault must name.
        var fault = Assert.Throws<ScoreFormatException>(() => ScoreParser.Parse("song s\nstyle meadow\ntempo 100\nkey C\n"));
        Assert.Contains("arrange", fault.Message);
    }
}

/// <summary>
/// Lets the triplet's thirds of a beat match despite floating-point rounding, which exact
/// comparison could reject.
/// </summary>
file sealed class Tolerance : IEqualityComparer<double>
{
    public bool Equals(double x, double y) => Math.Abs(x - y) < 1e-6;

    /// <summary>
    /// Values that count as equal must share a hash code, and one taken from the number could
    /// differ for two close values. A constant leaves the decision to Equals.
    /// </summary>
    public int GetHashCode(double obj) => 0;
}
