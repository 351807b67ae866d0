using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Play;

namespace TugOfTunes.Tests.Play;

public class ChartTests
{
    [Fact]
    public void A_chart_reads_by_its_own_key_names_and_tolerates_nulls_and_extra_numbers()
    {
        const string text = """
            {"bpm": 150, "song": {"song": "x", "bpm": 120, "notes": [
              {"mustHitSection": true, "bpm": null, "changeBPM": null, "altAnim": null, "sectionNotes": [[2500, 3.9, 0, 7, 8], [900, 1, 250]]},
              {"mustHitSection": false, "sectionNotes": []}
            ]}}
            """;
        var root = ChartReader.Read(text, out var error);

        Assert.Null(error);
        Assert.Null(ChartReader.Unplayable(root!));
        // The top level's tempo key is "bmp": a "bpm" there is someone else's key.
        Assert.Equal((0, 120), (root!.bpm, root.song!.bpm));
        var entries = root.song.notes![0].sectionNotes!;
        Assert.Equal([2500f, 3.9f, 0f, 7f, 8f], entries[0]);
        Assert.Equal(900f, entries[1][0]);
        Assert.Empty(root.song.notes[1].sectionNotes!);
        Assert.Null(root.song.notes[0].bpm);
    }

    [Fact]
    public void A_song_with_an_empty_chart_plays_without_arrows_to_its_end()
    {
        var stage = SongStage.OpenFixture("""{"song": {"notes": []}}""", seconds: 2);
        stage.StartSong();
        stage.RunToEnd(limit: 10);
        Assert.Empty(stage.Engine.Get<ArrowClock>().Arrows);
        Assert.Contains("Song complete", stage.Ui.messageText!.Text);
        Assert.Empty(stage.Engine.Faults);
    }
}
