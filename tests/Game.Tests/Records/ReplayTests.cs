/*
 * Plays songs through the song scene with the autoplayer, reads back the replay each play kept on
 * disk, and checks that running it again gives the same result. Play does the recording: it opens
 * a stage on this test's store folder, runs the song to its end and loads the saved file. The
 * tests then run that replay as it is, with a changed chart hash, or with its text spoiled. The
 * last one writes and reads a hand-made replay without playing anything.
 */
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Tests.Platform;
using TugOfTunes.Tests.Play;

namespace TugOfTunes.Tests.Records;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case plays into its own store. The
    /// check for a single record relies on that.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>An imperfect player: every seventh arrow let pass, others pressed 60 ms early or 70 ms late, or a
    /// little late, the rest on time.</summary>
    static double Sloppy(int n) => n % 7 == 3 ? double.NaN : n % 5 == 1 ? -0.06 : n % 5 == 2 ? 0.07 : n % 11 == 0 ? 0.03 : 0;

    /// <summary>Plays SONG to its results through the song scene (by the autoplayer, LEAN making it imperfect) and
    /// returns the replay it kept.</summary>
    Replay Play(string song, string difficulty, bool story, Func<int, double>? lean, double fps)
    {
        var stage = SongStage.Open(() => SongChoice.Choose(song, difficulty, story), fps, autoplay: true, storeFolder: folder.Path);
        // The lean goes in after the stage is open but before it runs, so that it covers the whole
        // song. The theory expects no misses when it is null.
        stage.Game.SceneObject.GetComponent<Autoplay>()!.lean = lean;
        stage.RunToEnd(limit: 900);
        var kept = stage.Ui.keptPlay ?? throw new InvalidOperationException("the play was not kept");
        // The replay is loaded from its file, not taken from memory, so each test that plays a
        // song also goes through the written format.
        var replay = Replay.Load(PlayArchive.PathOf(stage.Engine.Get<RecordBook>(), kept.Replay!), out var problem);
        Assert.True(replay != null, problem);
        // The loaded result must agree with the engine's own tally, and on the next line with the
        // record book's entry, before anything is replayed.
        Assert.Equal(PlayArchive.Result(stage.Engine), replay.Result);
        Assert.Equal((kept.Score, kept.Miss, kept.Sick), (replay.Result.Score, replay.Result.Miss, replay.Result.Sick));
        return replay;
    }

    [Theory]
    [InlineData("odd-friend", "normal", false, false, 60)]
    [InlineData("odd-friend", "hard", true, true, 60)]
    [InlineData("paper-kite", "easy", true, true, 500)]
    [InlineData("clockwork-bloom", "hard", false, true, 120)]
    [InlineData("storm-front", "normal", true, false, 90)]
    public void ReplayReproducesTheScoreCountsAndAccuracy(string song, string difficulty, bool story, bool sloppy, double fps)
    {
        var replay = Play(song, difficulty, story, sloppy ? Sloppy : null, fps);
        var r = replay.Result;
        // A sloppy play must really hold misses and both early and late presses; otherwise equal
        // results below would prove little about them.
        if (sloppy) Assert.True(r.Miss > 0 && r.Early > 0 && r.Late > 0 && r.Sick < r.Score / 350, $"not sloppy enough: {r}");
        else Assert.Equal(0, r.Miss);

        var outcome = ReplayRunner.Run(replay);

        Assert.Null(outcome.Problem);
        Assert.Equal(r, outcome.Result);
        // Watching pays and keeps nothing: the one record is the play's own.
        Assert.Single(new RecordBook(folder.Path).Recent(song, replay.Difficulty));
    }

    [Fact]
    public void ReplayOfAChangedChartIsRefused()
    {
        // Only the hash is changed. The inputs and result stay those of a real play, so the
        // refusal can come from nothing else.
        var replay = Play("odd-friend", "easy", story: true, Sloppy, 60) with { ChartHash = Replay.HashChart("another chart") };
        // Drops what playing the song logged, so that the line looked for below comes from the
        // refusal.
        Log.TakeCaptured();

        var outcome = ReplayRunner.Run(replay);

        Assert.Null(outcome.Result);
        Assert.Contains("another version of the chart of \"odd-friend\"", outcome.Problem);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("replay of \"odd-friend\" (easy) refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs words the message must contain with a function that spoils the text. The
    /// Replace rows depend on the exact text Write gives: where it isn't found, the file stays
    /// undamaged. The garbage row is the same on each run, with characters from 1 to 251.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damages => new()
    {
        { "cut short", text => text[..(text.Length / 2)] },
        { "format version 9", text => text.Replace("tug-of-tunes replay 1", "tug-of-tunes replay 9", StringComparison.Ordinal) },
        { "not a replay", _ => new string(Enumerable.Range(0, 4000).Select(i => (char)(i * 7919 % 251 + 1)).ToArray()) },
        { "check does not match", text => text.Replace("\nd 0 ", "\nd 1 ", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedReplayGivesAMessageAndLeavesTheRecordsAlone(string damage, Func<string, string> spoil)
    {
        var replay = Play("odd-friend", "easy", story: false, null, 60);
        var book = new RecordBook(folder.Path);
        var before = book.Recent("odd-friend", "normal");
        var file = folder.File("spoiled" + Replay.Extension);
        File.WriteAllText(file, spoil(replay.Write()));

        var problem = new ReplayWatch().ChooseFile(file);

        Assert.NotNull(problem);
        Assert.StartsWith("This replay cannot be watched: ", problem);
        Assert.Contains(damage, problem);
        Assert.Equal(before, new RecordBook(folder.Path).Recent("odd-friend", "normal"));
    }

    [Fact]
    public void ReplayWrittenIsReadBackAsItWas()
    {
        // 1.0 / 3 has no exact short decimal form, so the inputs come back equal only if times are
        // written at full precision.
        var replay = new Replay("1.2.3.4", "odd-friend", "hard", RecordModes.Story, Replay.HashChart("chart"), 0.002, -0.0123, 0.045, 1,
            "up", 2, new ReplayResult(1234, 3, 2, 1, 0, 4, 2, 3, 5, 81.25),
            [new ReplayInput(true, 2, true, -0.1, 0.002), new ReplayInput(true, 0, false, 1.0 / 3, 0.0015),
             new ReplayInput(false, 0, false, 0.5, 0.002)]);

        var back = Replay.Read(replay.Write(), out var problem);

        Assert.Null(problem);
        // A record compares a collection member by that collection's own Equals, which for arrays
        // and lists means the same instance. The inputs are therefore emptied on both sides here
        // and compared one by one below.
        Assert.Equal(replay with { Inputs = [] }, back! with { Inputs = [] });
        Assert.Equal(replay.Inputs, back.Inputs);
    }
}
