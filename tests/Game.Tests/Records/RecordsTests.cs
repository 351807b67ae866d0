/*
 * Checks the record book, a SQLite file in the game's data folder: what it reads back, how it
 * ranks plays, which replays it keeps and how it copes with a file it cannot use. Tests add plays
 * made by one helper, then ask the same book or a newly opened one. The damage tests spoil the
 * file between two openings and compare the log, the player's message and the file set aside.
 */
using Microsoft.Data.Sqlite;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Records;

public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Only what the tests vary is a parameter; MINUTE sets the time of play, which orders recent
    /// plays, and must stay within 0 to 59.
    /// </summary>
    static PlayRecord Play(int score, string mode = RecordModes.Free, string song = "odd-friend", string difficulty = "normal",
        int minute = 0) =>
        new(song, difficulty, mode, new DateTime(2026, 12, 26, 1, minute, 0, DateTimeKind.Utc), score, 97.5, "S", 10, 2, 1, 0, 1,
            3, 4, 12, -15, 20, 1, "up");

    /// <summary>An engine of a game started on the data folder, as it finds its records.</summary>
    RecordBook Started()
    {
        // New preferences and a new engine on the same folder carry over nothing but what is on
        // disk, as a restart would.
        Preferences.Shared = new Preferences(folder.Path);
        return new Engine().Get<RecordBook>();
    }

    [Fact]
    public void RecordsAreReadBackAfterARestart()
    {
        var kept = Started().Add(Play(14047, RecordModes.Story, difficulty: "hard") with { Replay = "1.replay" })!;
        Started().Add(Play(9000, RecordModes.Practice, difficulty: "hard", minute: 5));

        var again = Started();

        // The practice play is the newer one, yet it shows only among the recent plays, where it
        // comes first.
        Assert.Equal([kept], again.Top("odd-friend", "hard"));
        Assert.Equal(kept, again.Best("odd-friend", "hard"));
        Assert.Equal(new[] { RecordModes.Practice, RecordModes.Story }, again.Recent("odd-friend", "hard").Select(r => r.Mode));
        Assert.Empty(again.Recent("odd-friend", "normal"));
        Assert.Equal(Path.Combine(folder.Path, RecordBook.FileName), again.Path);
    }

    [Fact]
    public void TopTenIsBestFirstWithTiesToTheEarlierPlayAndNoPractice()
    {
        var book = new RecordBook(folder.Path);
        int[] scores = [500, 900, 700, 900, 100, 300, 800, 700, 200, 600, 400, 700];
        var kept = scores.Select((s, i) => book.Add(Play(s, minute: i))!).ToArray();
        // This score and the next would lead the list if practice or another song's plays counted.
        book.Add(Play(99999, RecordModes.Practice, minute: 30));
        book.Add(Play(99999, song: "paper-kite", minute: 31));

        var top = book.Top("odd-friend", "normal");

        Assert.Equal([900, 900, 800, 700, 700, 700, 600, 500, 400, 300], top.Select(r => r.Score));
        Assert.Equal([kept[1].Id, kept[3].Id], top.Take(2).Select(r => r.Id));
        Assert.Equal([kept[2].Id, kept[7].Id, kept[11].Id], top.Skip(3).Take(3).Select(r => r.Id));
        // Two plays of 900, one of 800 and two earlier ones of 700 stand before the last 700, so
        // it is sixth of twelve.
        Assert.Equal(new PlayRank(6, 12), book.Rank(kept[11]));
        Assert.Equal(new PlayRank(1, 12), book.Rank(kept[1]));
        Assert.Equal(new PlayRank(12, 12), book.Rank(kept[4]));
        Assert.Null(book.Rank(Play(1000, RecordModes.Practice)));
        Assert.Equal(RecordModes.Practice, book.Recent("odd-friend", "normal")[0].Mode);
        // The twelve ranked plays and the practice one; the play of the other song is left out.
        Assert.Equal(13, book.Recent("odd-friend", "normal").Count);
    }

    [Fact]
    public void ReplaysKeptAreEachChartsBestAndTheLatestTen()
    {
        var book = new RecordBook(folder.Path);
        var best = book.Add(Play(5000, difficulty: "hard"))!;
        var plays = Enumerable.Range(0, 14).Select(i => book.Add(Play(100 + i, minute: i))!).ToArray();

        var keep = book.ReplaysToKeep(10)!;

        // The latest ten of the fourteen are numbers 4 to 13, which include their chart's best,
        // 113 points. The hard chart's best is older than those and stays only for being the best,
        // so eleven are kept.
        Assert.Equal(new[] { best.Id }.Concat(plays[4..].Select(p => p.Id)).Order(), keep.Order());
    }

    /// <summary>
    /// Each case pairs words expected in the log line with a way to spoil the file: bytes that are
    /// no database, a sound database with another layout version, and one cut short.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "is not a readable record book", path => File.WriteAllBytes(path, [.. Enumerable.Range(0, 9000).Select(i => (byte)(i * 31))]) },
        { "has layout version 7, not 1", path => Sql(path, "PRAGMA user_version = 7") },
        { "malformed", path =>
            {
                // Forty rows of 3000 random bytes grow the file by some 120 KB, so cutting it in
                // half loses pages the database refers to.
                var rows = string.Concat(Enumerable.Repeat("INSERT INTO filler VALUES (randomblob(3000));", 40));
                Sql(path, "CREATE TABLE filler (x TEXT); " + rows);
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            }
        },
    };

    static void Sql(string path, string sql)
    {
        // Without pooling the connection lets go of the file when disposed; a pooled one could
        // hold it open while the test reads or cuts it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedDatabaseIsKeptAsideWithOneLineAndANewBookStarts(string damage, Action<string> spoil)
    {
        var book = new RecordBook(folder.Path);
        book.Add(Play(700));
        Directory.CreateDirectory(book.ReplayFolder);
        File.WriteAllText(Path.Combine(book.ReplayFolder, "1.replay"), "kept");
        spoil(book.Path);
        // Taken after the spoiling, to show that the file set aside is the damaged one byte for
        // byte.
        var spoiled = File.ReadAllBytes(book.Path);
        Log.TakeCaptured();

        var reopened = new RecordBook(folder.Path);
        var added = reopened.Add(Play(800));

        Assert.NotNull(added);
        // The new book starts empty: the 700 from before is not carried over.
        Assert.Equal([800], reopened.Top("odd-friend", "normal").Select(r => r.Score));
        Assert.Equal(spoiled, File.ReadAllBytes(book.Path + ".damaged"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(book.ReplayFolder, "1.replay")));
        var line = Assert.Single(Log.TakeCaptured(), l => l.Contains("records:", StringComparison.Ordinal));
        Assert.Contains(damage, line);
        Assert.Contains("kept aside as records.db.damaged", reopened.Take());
        // Take hands a message over once, then gives null.
        Assert.Null(reopened.Take());
    }

    [Fact]
    public void BookThatCannotBeOpenedLeavesTheGameWithoutRecords()
    {
        var notAFolder = folder.File("plain-file");
        // A plain file where the folder should be means no database can be made inside it.
        File.WriteAllText(notAFolder, "");
        Log.TakeCaptured();

        var book = new RecordBook(notAFolder);

        Assert.Null(book.Add(Play(100)));
        Assert.Empty(book.Top("odd-friend", "normal"));
        // Null, not an empty list: without a book there is no answer to which replays to keep.
        Assert.Null(book.ReplaysToKeep(10));
        Assert.False(book.Usable);
        Assert.Single(Log.TakeCaptured(), l => l.Contains("play goes on without records", StringComparison.Ordinal));
        Assert.Equal("Your play records cannot be opened; play goes on without them.", book.Take());
    }
}
