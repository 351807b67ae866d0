/*
 * Checks how audio files in a player's songs folder become playable songs: charts made by analysis
 * and cached, charts and texts supplied by the player, and files that cannot be played. Each test
 * writes files below a temporary data folder and scans it with OwnSongs. The scan goes through
 * ScanAndWait, because analysis may still be running when Scan returns. A new OwnSongs on the same
 * folder plays the part of the next start, as only what is on disk carries over.
 */
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Tests.Music;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class OwnSongsTests : IDisposable
{
    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Each read creates the folder if it is missing and otherwise leaves it alone, so a test that
    /// never reads this property does not create it.
    /// </summary>
    string Songs => Directory.CreateDirectory(Path.Combine(data.Path, OwnSongs.FolderName)).FullName;

    static byte[] Beat(double tempo = 120, double seconds = 20) => AudioFixtures.Wav(AudioFixtures.Beat(tempo, seconds));

    static IReadOnlyList<OwnSong> ScanAndWait(OwnSongs library)
    {
        var songs = library.Scan();
        // Wait returns false after 60 seconds instead of throwing, and the assertion turns that
        // into a readable failure.
        Assert.True(library.Idle.Wait(TimeSpan.FromSeconds(60)), "the analysis never ended");
        return songs;
    }

    [Fact]
    public void ChartsAreCachedByContentReusedOnTheNextStartAndRenewedWhenTheAudioChanges()
    {
        File.WriteAllBytes(Path.Combine(Songs, "First Light.wav"), Beat());
        var first = Assert.Single(ScanAndWait(new OwnSongs(data.Path)));
        Assert.Equal((OwnSongState.Ready, "First Light"), (first.State, first.Title));
        var cached = Directory.GetFiles(Path.Combine(data.Path, OwnSongs.CacheFolderName), "*.json", SearchOption.AllDirectories);
        Assert.Equal(3, cached.Length);
        // The charts go to the cache folder only; the player's own folder gets no extra files.
        Assert.Empty(Directory.GetFiles(Songs, "*.json", SearchOption.AllDirectories));

        Log.TakeCaptured();
        var again = Assert.Single(ScanAndWait(new OwnSongs(data.Path)));
        Assert.Equal((first.Id, first.Charts[Difficulty.Hard]), (again.Id, again.Charts[Difficulty.Hard]));
        Assert.Contains(Log.TakeCaptured(), line => line.Contains("found in the cache", StringComparison.Ordinal));

        File.WriteAllBytes(Path.Combine(Songs, "First Light.wav"), Beat(tempo: 140));
        var changed = Assert.Single(ScanAndWait(new OwnSongs(data.Path)));
        // The file name is the same as before, so the new id can only come from the changed audio.
        Assert.NotEqual(first.Id, changed.Id);
        Assert.Equal(OwnSongState.Ready, changed.State);
        // The check above already took the earlier "found in the cache" line, so only the third
        // scan's lines are searched here.
        Assert.DoesNotContain(Log.TakeCaptured(), line => line.Contains("found in the cache", StringComparison.Ordinal));
        var renewed = Directory.GetFiles(Path.Combine(data.Path, OwnSongs.CacheFolderName), "*.json", SearchOption.AllDirectories);
        // 3 + 3 = 6: the charts of the old audio stay in the cache beside the new ones.
        Assert.Equal(6, renewed.Length);
    }

    [Fact]
    public void AFoldersOwnChartsAndSongTextAreUsedAsGiven()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Songs, "mine")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "take.wav"), Beat(seconds: 10));
        var chart = """{"song": {"song": "take", "notes": [{"mustHitSection": true, "sectionNotes": [[2000, 1, 0], [2500, 2, 0]]}]}}""";
        File.WriteAllText(Path.Combine(folder, "take.json"), chart);
        File.WriteAllText(Path.Combine(folder, "song.txt"), "title: Paper Moon\nartist: The Quiet Ones\ntempo: 120\n");
        var song = Assert.Single(ScanAndWait(new OwnSongs(data.Path)));
        Assert.Equal((OwnSongState.Ready, "Paper Moon", "The Quiet Ones", 120.0), (song.State, song.Title, song.Artist, song.Tempo));
        // The single chart file serves every difficulty, its text unchanged.
        Assert.All(SongCharts.Difficulties, d => Assert.Equal(chart, song.Charts[d]));
        // With a chart supplied nothing needs caching, so the cache folder is not even created.
        Assert.False(Directory.Exists(Path.Combine(data.Path, OwnSongs.CacheFolderName)));
    }

    /// <summary>What lies in the songs folder, and the words its card shows.</summary>
    public static TheoryData<string, Action<string>, string> BadFolders() => new()
    {
        { "a chart longer than its audio", songs =>
            {
                var folder = Directory.CreateDirectory(Path.Combine(songs, "long")).FullName;
                File.WriteAllBytes(Path.Combine(folder, "a.wav"), Beat(seconds: 5));
                // The note stands at 60,000 ms while the audio lasts 5 s, so it could never be
                // reached.
                File.WriteAllText(Path.Combine(folder, "a.json"),
                    """{"song": {"notes": [{"mustHitSection": true, "sectionNotes": [[60000, 1, 0]]}]}}""");
            }, "past the audio's 5.0 s" },
        { "a chart that does not read", songs =>
            {
                var folder = Directory.CreateDirectory(Path.Combine(songs, "broken")).FullName;
                File.WriteAllBytes(Path.Combine(folder, "a.wav"), Beat(seconds: 5));
                File.WriteAllText(Path.Combine(folder, "a.json"), "{ not json");
            }, "cannot be played" },
        { "the same audio twice", songs =>
            {
                // Only the second copy fails, and its message names the first, which stays
                // playable.
                File.WriteAllBytes(Path.Combine(songs, "one.wav"), Beat(seconds: 5));
                File.WriteAllBytes(Path.Combine(songs, "two.wav"), Beat(seconds: 5));
            }, "same audio as \"one\"" },
        { "a text file named as a song", songs => File.WriteAllText(Path.Combine(songs, "lyrics.ogg"), "la la la"), "not an audio file" },
        { "an empty file", songs => File.WriteAllBytes(Path.Combine(songs, "empty.flac"), []), "empty" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void ASongThatCannotBePlayedSaysWhyOnItsCardInOneErrorLine(string what, Action<string> fill, string reason)
    {
        fill(Songs);
        Log.TakeCaptured();
        var songs = ScanAndWait(new OwnSongs(data.Path));
        // The predicate lets other songs be present, as in the case of the same audio twice, but
        // exactly one may have failed.
        var failed = Assert.Single(songs, s => s.State == OwnSongState.Failed);
        Assert.Contains(reason, failed.Problem, StringComparison.OrdinalIgnoreCase);
        Assert.Single(Log.TakeCaptured(), line => line.Contains("[error]", StringComparison.Ordinal));
        Assert.DoesNotContain(songs, s => s.State == OwnSongState.Analysing);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void FilesAddedAndRemovedShowOnTheNextScanAndOddNamesReadAsTitles()
    {
        var library = new OwnSongs(data.Path);
        // Nothing here has created the songs folder yet, so a missing folder must read as an empty
        // list.
        Assert.Empty(ScanAndWait(library));
        var odd = Path.Combine(Songs, "__Late\u0007 Night  (démo) ✶.wav");
        File.WriteAllBytes(odd, Beat(seconds: 8));
        // The leading underscores and the control character are gone and the double space has
        // become one, while the accent and the star are kept. The same library object scans again,
        // so new files are noticed without a restart.
        Assert.Equal("Late Night (démo) ✶", Assert.Single(ScanAndWait(library)).Title);
        File.Delete(odd);
        Assert.Empty(ScanAndWait(library));
    }
}
