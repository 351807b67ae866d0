using System.Text.Json;
using System.Text.Json.Serialization;
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

/// <summary>The chart reader and writer agree: what one writes the other reads back field for field.</summary>
public class ChartFormatTests
{
    // Every field of the model, by the serializer's own walk, so a field the writer forgets shows as a difference.
    static readonly JsonSerializerOptions DumpOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static string Dump(Root chart) => JsonSerializer.Serialize(chart, DumpOptions);

    static Root Read(string text)
    {
        var log = new List<string>();
        var chart = ChartReader.Read(text, out var error, log.Add);
        Assert.True(chart is not null, error);
        Assert.Empty(log);
        return chart;
    }

    public static TheoryData<string> CommittedCharts() =>
        new(Directory.GetFiles(Path.Combine(MusicFixtures.Assets, "charts"), "*.json").Select(Path.GetFileName).Order()!);

    [Theory]
    [MemberData(nameof(CommittedCharts))]
    public void ACommittedChartReadsWritesAndReadsBackTheSame(string file)
    {
        var text = File.ReadAllText(Path.Combine(MusicFixtures.Assets, "charts", file));
        var read = Read(text);
        var written = ChartWriter.Write(read);

        // The committed charts are this writer's own output, so nothing is lost or reordered on the way through.
        Assert.Equal(text, written);
        Assert.Equal(Dump(read), Dump(Read(written)));
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void AGeneratedChartReadsBackAsItWasMade(Difficulty difficulty)
    {
        var generated = ChartGenerator.Generate(SongPlan.Build(MusicFixtures.Short), difficulty);
        Assert.NotEmpty(generated.song!.notes!.SelectMany(s => s.sectionNotes!));

        Assert.Equal(Dump(generated), Dump(Read(ChartWriter.Write(generated))));
    }

    [Theory]
    // Charts no generator makes but a player may drop in: missing objects, nulls, odd numbers and texts.
    [InlineData("""{"song": null, "notes": null}""")]
    [InlineData("""{"song": {"notes": [null, {"sectionNotes": null}, {"sectionNotes": [null, [1], [0.5, 3.9, 1e-3, 7]]}]}}""")]
    [InlineData("""{"song": {"speed": "NaN", "notes": [{"sectionNotes": [["Infinity", 1]]}]}}""")]
    [InlineData(
        """{"song": {"song": "a \"b\"\\ \u00e9\n", "player1": null, "sectionLengths": [16, {"x": [1]}], "notes": []}, "bmp": -3}""")]
    [InlineData("""
        {"song": {"needsVoices": true, "validScore": true, "bpm": 7, "sections": 2, "notes": [
          {"mustHitSection": true, "typeOfSection": 2, "lengthInSteps": 12, "bpm": 90, "changeBPM": true, "altAnim": false,
           "sectionNotes": [[3599999.5, 2, 1234.567]]}]},
         "sections": 5, "notes": [{"sectionNotes": [[1, 2, 3]]}]}
        """)]
    public void AnyReadableChartWritesToTextThatReadsBackTheSame(string text)
    {
        var read = Read(text);
        Assert.Equal(Dump(read), Dump(Read(ChartWriter.Write(read))));
    }
}
