using System.Diagnostics;
using TugOfTunes.Game.Content.Art;

namespace TugOfTunes.Bench;

/// <summary>How long the song scene of week 0 takes to paint every picture it shows, from a cold start (the
/// pictures are painted while the scene loads). "serial" paints them one after another on one core instead of
/// with <see cref="ArtBook.Prepare"/>.</summary>
public sealed class ArtWeek0 : IMeasurement
{
    public string Name => "art-week0";

    public string Summary => "time to paint every picture of the week-0 song scene from a cold start (add \"serial\" for one core)";

    public int Run(string[] args)
    {
        ArtCatalog.RegisterAll();
        var names = ArtCatalog.SongScene(0).ToList();
        var serial = args.Contains("serial");
        var clock = Stopwatch.StartNew();
        if (serial)
            foreach (var name in names) ArtBook.Frames(name);
        else
            ArtBook.Prepare(names);
        clock.Stop();
        var pictures = names.Sum(n => ArtBook.Frames(n).Count);
        Console.WriteLine($"{Name}: {clock.Elapsed.TotalMilliseconds:F0} ms for {pictures} pictures " +
                          $"({(serial ? "one core" : $"{Environment.ProcessorCount} cores")})");
        return 0;
    }
}
