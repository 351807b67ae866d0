using System.Diagnostics;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// How soon a practice run can be played: for every song at 0.75x and 1.25x, from its chorus to the end, the time
/// from asking for the run's tracks (score read, laid out at the new tempo, renderers set up from the section) until
/// both tracks' lead-in is rendered, which is when the song scene opens; then the same run asked again (kept), and
/// the whole part's render for comparison. Exits 1 when a start takes 1.5 s or more.
/// </summary>
public sealed class PracticeRender : IMeasurement
{
    const double LimitMs = 1500;

    public string Name => "practice-render";

    public string Summary => "time from asking for a practice run at 0.75x and 1.25x to its tracks being playable";

    public int Run(string[] args)
    {
        var starts = new List<double>();
        var again = new List<double>();
        foreach (var song in SongCatalogue.AllSongs)
        {
            var facts = SongTracks.Facts(song) ?? throw new InvalidOperationException($"{song} has no score");
            foreach (var rate in new[] { 0.75, 1.25 })
            {
                var run = new PracticeRun(facts.Chorus, facts.Chorus, false, rate);
                var clock = Stopwatch.StartNew();
                var tracks = SongTracks.Practice(song, run)!;
                while (tracks.LeadInReady < 1) Thread.Sleep(0);
                var playable = clock.Elapsed.TotalMilliseconds;
                tracks.Rendering.Wait();
                var whole = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                var kept = SongTracks.Practice(song, run)!;
                while (kept.LeadInReady < 1) Thread.Sleep(0);
                again.Add(clock.Elapsed.TotalMilliseconds);
                starts.Add(playable);
                var section = $"{facts.SectionName(facts.Chorus)} (bar {facts.Sections[facts.Chorus].FirstBar + 1})";
                Console.WriteLine($"{song} at {rate:0.00}x from {section}: " +
                    $"playable in {playable:F0} ms, {tracks.Instrumental.LengthSeconds:F1} s rendered in {whole:F0} ms, " +
                    $"asked again {again[^1]:F1} ms");
            }
        }
        Console.WriteLine(
            $"slowest start {starts.Max():F0} ms over {starts.Count} runs; a kept run again: median {MusicSongs.Median(again):F1} ms");
        Console.WriteLine($"practice-render: median {MusicSongs.Median(starts):F0} ms to playable");
        return starts.Max() < LimitMs ? 0 : 1;
    }
}
