using System.Diagnostics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Tools.ArtSheet;

// Paints the game's pictures and writes them as PNGs to look at:
//   ArtSheet OUT_DIR [NAME_PREFIX ...]
// writes OUT_DIR/<name>.png for every picture whose name starts with one of the prefixes (all when none are given),
// OUT_DIR/sheet.png, a contact sheet of them over a checkerboard so transparency shows, and OUT_DIR/song-<week>.png,
// a rough song screen of each week, when all pictures are painted.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ArtSheet OUT_DIR [NAME_PREFIX ...]");
    return 2;
}
var outDir = args[0];
var prefixes = args[1..];
Directory.CreateDirectory(outDir);
ArtCatalog.RegisterAll();
var names = ArtBook.Names.Where(n => prefixes.Length == 0 || prefixes.Any(n.StartsWith)).Order(StringComparer.Ordinal).ToList();
var clock = Stopwatch.StartNew();
var pictures = names.Select(n => (Name: n, Texture: ArtBook.Get(n))).ToList();
Console.WriteLine($"painted {pictures.Count} pictures in {clock.ElapsedMilliseconds} ms");
foreach (var (name, texture) in pictures)
    Png.Write(Path.Combine(outDir, name.Replace('/', '_').Replace('#', '-') + ".png"), texture.Image);
var sheet = ContactSheet.Build(pictures.Select(p => p.Texture.Image).ToList(), cell: 160, columns: 10);
var sheetPath = Path.Combine(outDir, "sheet.png");
Png.Write(sheetPath, sheet);
Console.WriteLine($"wrote {sheetPath}");
if (prefixes.Length == 0)
{
    foreach (var week in WeekBook.Records)
        Png.Write(Path.Combine(outDir, $"song-{week.Number}.png"), SongMock.Build(week.Number));
}

return 0;
