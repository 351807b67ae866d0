/*
 * Supplies the music tests with a small score, the path of the game's assets and a peak meter for
 * rendered sound.
 */
using System.Runtime.CompilerServices;
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

static class MusicFixtures
{
    /// <summary>Two bars of band alone, then a bar each for the two singers: short enough to render in every test.</summary>
    public const string ShortScore = """
        song fixture
        style harbor
        tempo 132
        key D
        instruments bass square
        chords turn: 1 5,6 4 57
        drums beat: kick X.......x.x..... snare ....x.......x... hat x.x.x.x.x.x.x.xo clap ............x...
        bass walk: r.r.f-o.r...f.t.
        phrase call: 1:4 3:2 5 6:8 | 8:4 7b:4 5:8
        phrase the-answer: 5:2 5 r:4 3:8 | 1:16
        section intro: bars 2 chords turn drums beat bass walk
        section them: sing opponent chords turn drums beat bass walk melody call
        section us: sing player chords turn drums beat bass walk melody the-answer+1
        arrange intro them us
        """;

    /// <summary>
    /// Parses the text anew on each read, so keep the result in a local when using it repeatedly.
    /// </summary>
    public static Score Short => ScoreParser.Parse(ShortScore);

    public static string Assets => Path.Combine(RepositoryRoot(), "src", "Game", "assets");

    /// <summary>
    /// The compiler fills in this source file's path, and three steps up lead to the root. Moving
    /// the file to another depth breaks Assets, as does running where the build's source path
    /// doesn't exist.
    /// </summary>
    static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>
    /// Widens to int first because Math.Abs throws on short's lowest value, -32768, which here
    /// reads as 1.0. An empty array throws.
    /// </summary>
    public static double PeakOf(short[] pcm) => pcm.Max(s => Math.Abs((int)s)) / 32768.0;
}
