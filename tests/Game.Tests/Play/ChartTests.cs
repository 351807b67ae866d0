/*
 * Feeds small JSON charts to ChartAsset.Read and checks which entries survive, which charts are
 * refused and in what words. A chart passes two gates: Read returns either a root or an error
 * text, and ChartReader.Unplayable then judges a root that did parse. The tests that open a
 * SongStage carry on from there and play the chart, so that a dropped, late or absent entry is
 * also seen in the running song. Log capture and Assets.Shared are static state, so tests drain
 * the log before counting lines and put the shared assets back afterwards.
 */
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Play;
using TugOfTunes.Music;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Play;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because the log capture and Assets.Shared are static.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class ChartTests
{
    /// <summary>
    /// Three dollar signs make only triple braces interpolate, so the JSON's own braces stand as
    /// they are. The entries are pasted in raw, which lets a case put a string such as "NaN" where
    /// a number belongs.
    /// </summary>
    static string Section(bool player, string entries) =>
        $$$"""{"song": {"notes": [{"mustHitSection": {{{(player ? "true" : "false")}}}, "sectionNotes": [{{{entries}}}]}]}}""";

    /// <summary>
    /// Each row but the last spoils one or two entries in their time, lane or hold and adds a sound
    /// one that must stay. The last row shows what is still in range: negative lanes, a fractional
    /// lane, a small negative time and a hold of 3600000.
    /// </summary>
    [Theory]
    // entries of one section, how many are dropped, how many stay
    [InlineData("""["NaN", 1, 0], [500, 1, 0]""", 1, 1)]
    [InlineData("""[1000, "Infinity", 0], [500, 1, 0]""", 1, 1)]
    [InlineData("""[1000, 1e12, 0], [1000, -3e9, 0], [500, 1, 0]""", 2, 1)]
    [InlineData("""[1e10, 1, 0], [-4e6, 1, 0], [500, 1, 0]""", 2, 1)]
    [InlineData("""[1000, 1, "-Infinity"], [1000, 1, 9e9], [500, 1, 0]""", 2, 1)]
    [InlineData("""[1000, -1, 0], [1000, 7, -5], [-200, 3.9, 3600000]""", 0, 3)]
    public void EntriesThatAreNotFiniteNumbersInRangeAreDroppedWithOneLinePerChart(string entries, int dropped, int kept)
    {
        // Throws away lines captured earlier, so that the count below covers this read alone.
        Log.TakeCaptured();
        var root = ChartAsset.Read(Section(false, entries), out var error, "fixture.json");

        // Dropping entries is no error by itself; the chart still loads with what is left.
        Assert.Null(error);
        Assert.Equal(kept, root!.song!.notes![0].sectionNotes!.Count);
        var lines = Log.TakeCaptured().Where(l => l.Contains("dropped")).ToList();
        // The cut-off "entr" matches both "entry" and "entries". Two dropped entries must still
        // give a single line carrying the number 2.
        if (dropped == 0) Assert.Empty(lines);
        else Assert.Contains($"fixture.json: {dropped} entr", Assert.Single(lines));
    }

    /// <summary>
    /// The rows follow the reading order: no text, broken JSON, wrong shape, then charts that parse
    /// but have no usable entry left. The last row counts over all sections: 1 + 0 + 1 gives the 2
    /// in the message.
    /// </summary>
    [Theory]
    // chart text (null: no file), words the player is told
    [InlineData(null, "missing")]
    [InlineData("  ", "empty")]
    [InlineData("""{"song": {"notes": [{"mustHitSection": "yes", "sectionNotes": []}]}}""",
        "on line 1 of the chart, \"song.notes[0].mustHitSection\" holds the wrong kind of value")]
    [InlineData("{\n\"song\": {\"notes\": [\n{\"sectionNotes\": [[1, 2, 3]]", "not readable JSON text (line 3 is broken)")]
    [InlineData("null", "no chart object")]
    [InlineData("""{"song": {"notes": [{"sectionNotes": [[1, 2]]}]}}""", "entry 1 of section 1 has fewer than three numbers")]
    // Nothing left once the unreadable entries are out: no song without arrows that reports a perfect score.
    [InlineData("""{"song": {"notes": [{"sectionNotes": [["NaN", 1, 0]]}]}}""", "its one entry has a time, lane or hold length")]
    [InlineData("""{"song": {"notes": [{"sectionNotes": [[1e10, 1, 0]]}, {"sectionNotes": []}, {"sectionNotes": [[1, "Infinity", 0]]}]}}""",
        "every one of its 2 entries has a time, lane or hold length that is not a finite number in range")]
    public void AChartThatCannotBeReadIsRefusedInPlainWords(string? text, string words)
    {
        var root = ChartAsset.Read(text, out var error);
        // Unplayable is asked only when Read reported nothing, since the root is used as non-null
        // there. Either step may supply the words.
        error ??= ChartReader.Unplayable(root!);

        Assert.Contains(words, error);
        // "BytePosition" is part of what System.Text.Json writes into its exception messages.
        // Neither that nor a .NET type name may reach the player.
        Assert.DoesNotContain("System.", error);
        Assert.DoesNotContain("BytePosition", error);
    }

    [Fact]
    public void ChartsFarPastAnyRealOneAreRefusedBeforeTheyArePlayed()
    {
        // One entry over the limit, so the refusal is tested right at its edge.
        var many = string.Join(", ", Enumerable.Repeat("[1000, 1, 0]", ChartReader.MaxEntries + 1));
        ChartAsset.Read(Section(true, many), out var error);
        Assert.Contains("more than the 20,000 entries", error);

        // Trailing spaces are legal in JSON, so this one-entry chart is well formed and only its
        // size can get it refused.
        var huge = Section(true, "[1000, 1, 0]") + new string(' ', ChartReader.MaxBytes);
        ChartAsset.Read(huge, out error);
        Assert.Contains("larger than the 8 MB", error);
    }

    [Theory]
    [InlineData(false, "is missing")]
    [InlineData(true, "is a folder, not a file")]
    public void AMissingChartFileOrAFolderInItsPlaceIsNamedAsSuch(bool folderInstead, string words)
    {
        using var folder = new TempFolder();
        // A directory at the very path where the file is expected: the path exists but cannot be
        // read as a chart.
        if (folderInstead) Directory.CreateDirectory(folder.File("charts/song.json"));
        // Kept so that the finally block can restore it even when an assertion fails; otherwise
        // later tests would look for their assets in the deleted temp folder.
        var shared = Assets.Shared;
        Assets.Shared = new Assets(folder.Path);
        try
        {
            Assert.Null(ChartAsset.Read(new TextAsset("charts/song.json"), out var error));
            Assert.Equal("the chart file " + words, error);
        }
        finally
        {
            Assets.Shared = shared;
        }
    }

    [Fact]
    public void EntriesPastTheEndOfTheMusicAreLoggedOnceWhenTheSongStarts()
    {
        // With two seconds of music the entries at 2000 and 2600 count as past the end and the one
        // at 1800 does not. So an entry exactly at the end is included, and the opponent's entries
        // count as well as the player's.
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(1800, 0), new Entry(2000, 1), new Entry(2600, 2, Player: false)),
            seconds: 2);
        stage.StartSong();
        stage.RunToEnd(limit: 10);
        var line = Assert.Single(Log.TakeCaptured(), l => l.Contains("never played"));
        Assert.StartsWith("[error] 2 entries of the chart of \"fixture-song\"", line);
    }

    [Fact]
    public void AnOpponentEntryTimedNaNIsDroppedAndTheSongPlaysToItsEnd()
    {
        // The replaced text is the tail that closes the section list. Swapping it reopens the list
        // and adds a player section, giving one opponent section with the NaN entry and one player
        // section with a good one.
        var chart = Section(false, """["NaN", 0, 0]""")
            .Replace("]}]}}", """]}, {"mustHitSection": true, "sectionNotes": [[1800, 2, 0]]}]}}""");
        var stage = SongStage.OpenFixture(chart, seconds: 3);
        stage.StartSong();
        stage.RunTo(stage.NoteTime(1000));
        // At 1000 ms the player's note at 1800 is already on its way. Exactly one arrow means that
        // the NaN entry made none.
        Assert.Single(stage.Engine.Get<ArrowClock>().Arrows);
        stage.RunToEnd(limit: 10);
        Assert.True(stage.Ui.youWin!.ActiveSelf);
        Assert.Empty(stage.Engine.Faults);
    }

    [Fact]
    public void AChartReadsByItsOwnKeyNamesAndToleratesNullsAndExtraNumbers()
    {
        const string text = """
            {"bpm": 150, "song": {"song": "x", "bpm": 120, "notes": [
              {"mustHitSection": true, "bpm": null, "changeBPM": null, "altAnim": null,
               "sectionNotes": [[2500, 3.9, 0, 7, 8], [900, 1, 250]]},
              {"mustHitSection": false, "sectionNotes": []}
            ]}}
            """;
        var root = ChartAsset.Read(text, out var error);

        Assert.Null(error);
        Assert.Null(ChartReader.Unplayable(root!));
        // The top level's tempo key is "bmp": a "bpm" there is someone else's key.
        Assert.Equal((0, 120), (root!.bpm, root.song!.bpm));
        var entries = root.song.notes![0].sectionNotes!;
        // Numbers past the third are kept, the lane stays the fraction 3.9, and the entries keep
        // their order in the text although 2500 comes before 900.
        Assert.Equal([2500f, 3.9f, 0f, 7f, 8f], entries[0]);
        Assert.Equal(900f, entries[1][0]);
        Assert.Empty(root.song.notes[1].sectionNotes!);
        Assert.Null(root.song.notes[0].bpm);
    }

    [Fact]
    public void ASongWithAnEmptyChartPlaysWithoutArrowsToItsEnd()
    {
        // A chart with no entries to begin with is played, unlike one whose entries were all
        // dropped, which is refused.
        var stage = SongStage.OpenFixture("""{"song": {"notes": []}}""", seconds: 2);
        stage.StartSong();
        stage.RunToEnd(limit: 10);
        Assert.Empty(stage.Engine.Get<ArrowClock>().Arrows);
        Assert.True(stage.Ui.youWin!.ActiveSelf);
        Assert.Empty(stage.Engine.Faults);
    }
}
