using System.Diagnostics;
using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// How much faster than real time the synthesizer renders each song's tracks, block by block as the song
/// scene does, set-up included. The figure is the median over every track of every song.
/// </summary>
public sealed class MusicSynth : IMeasurement
{
    const int BlockFrames = 4096;

    public string Name => "synth";


    public string Summary => "how much faster than real time the synthesizer renders the songs' tracks";

    public int Run(string[] args)
    {
        MusicSongs.PinToOneCore();
        var block = new short[BlockFrames * TrackRenderer.Channels];
        var factors = new List<double>();
        var setups = new List<double>();
        foreach (var (song, plan) in MusicSongs.All())
        {
            foreach (var track in new[] { Track.Instrumental, Track.Voices })
            {
                var clock = Stopwatch.StartNew();
                var renderer = new TrackRenderer(plan, track);
                var setupMs = clock.Elapsed.TotalMilliseconds;
                while (!renderer.IsFinished)
                {
                    renderer.Render(block);
                }
                var factor = renderer.LengthSeconds / clock.Elapsed.TotalSeconds;
                setups.Add(setupMs);
                factors.Add(factor);
                Console.WriteLine($"{song} {track}: {renderer.LengthSeconds:F1} s in {clock.Elapsed.TotalMilliseconds:F0} ms " +
                    $"({factor:F0}x, set-up {setupMs:F1} ms)");
            }
        }
        // The first set-up also pays for compiling the synthesizer, so the median is the figure a song scene sees.
        Console.WriteLine($"set-up before the first block: median {MusicSongs.Median(setups):F1} ms, slowest {setups.Max():F1} ms");
        Console.WriteLine($"synth: {MusicSongs.Median(factors):F0}x realtime");
        return 0;
    }
}
