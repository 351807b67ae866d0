using System.Globalization;
using Microsoft.Data.Sqlite;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>
/// Every finished play, kept in a small SQLite database (<see cref="FileName"/>) in the data folder beside the
/// preferences store. One per engine (<c>engine.Get&lt;RecordBook&gt;()</c>), in the folder of the store that engine's
/// thread uses, so that tests on a temporary store get temporary records. A database that cannot be read is put
/// aside under a new name (never deleted), with one log line and a notice for the player, and a new one is started;
/// one that cannot be opened at all leaves the game without records, and play goes on.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.db";

    /// <summary>The layout of the plays table; a database of another layout is put aside, not guessed at.</summary>
    public const int SchemaVersion = 1;

    /// <summary>How many plays a chart's table of bests shows.</summary>
    public const int TopCount = 10;

    /// <summary>How many of a chart's latest plays its history shows.</summary>
    public const int RecentCount = 20;

    const string Columns =
        "song, difficulty, mode, date, score, accuracy, grade, sick, good, combo, bad, miss, early, late, max_combo, " +
        "audio_offset_ms, visual_offset_ms, scroll_speed, scroll_direction";

    // Higher score first; of equal scores the one made first, which reached it first.
    const string BestOrder = "score DESC, id ASC";

    readonly string connection;
    bool opened;
    bool unusable;

    public RecordBook()
        : this(Preferences.Shared.Folder)
    {
    }

    public RecordBook(string folder)
    {
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        connection = new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString();
    }

    public string Folder { get; }

    public string Path { get; }

    /// <summary>Where the replays of the kept plays are.</summary>
    public string ReplayFolder => System.IO.Path.Combine(Folder, "replays");

    /// <summary>False while the game goes on without records (the database could not be opened).</summary>
    public bool Usable => Ready();

    /// <summary>What the player should be told about the records, not shown yet; null when all is well.</summary>
    public string? Pending { get; private set; }

    /// <summary>The pending notice, if any, and from now on none.</summary>
    public string? Take()
    {
        var notice = Pending;
        Pending = null;
        return notice;
    }

    /// <summary>Keeps RECORD; returns it with its number, or null when it could not be written (said in the log).</summary>
    public PlayRecord? Add(PlayRecord record)
    {
        return Use("keep a play", c =>
        {
            using var add = c.CreateCommand();
            var values = string.Join(", ", Columns.Split(", ").Select(n => "$" + n));
            add.CommandText = $"INSERT INTO plays ({Columns}, replay) VALUES ({values}, $replay); SELECT last_insert_rowid();";
            Bind(add, record);
            return record with { Id = (long)add.ExecuteScalar()! };
        });
    }

    /// <summary>Notes (or with null, forgets) the replay file of play ID.</summary>
    public bool SetReplay(long id, string? file) => Use("note a replay", c =>
    {
        using var set = c.CreateCommand();
        set.CommandText = "UPDATE plays SET replay = $replay WHERE id = $id";
        set.Parameters.AddWithValue("$replay", (object?)file ?? DBNull.Value);
        set.Parameters.AddWithValue("$id", id);
        return set.ExecuteNonQuery() == 1;
    });

    /// <summary>The chart's best plays, best first (ties: the earlier first); practice plays never among them.</summary>
    public IReadOnlyList<PlayRecord> Top(string song, string difficulty, int count = TopCount) =>
        Query($"WHERE song = $song AND difficulty = $difficulty AND mode IN ('{RecordModes.Story}', '{RecordModes.Free}') " +
              $"ORDER BY {BestOrder} LIMIT {count}", song, difficulty);

    /// <summary>The chart's latest plays of every mode, latest first.</summary>
    public IReadOnlyList<PlayRecord> Recent(string song, string difficulty, int count = RecentCount) =>
        Query($"WHERE song = $song AND difficulty = $difficulty ORDER BY id DESC LIMIT {count}", song, difficulty);

    /// <summary>The chart's personal best, or null before its first ranked play.</summary>
    public PlayRecord? Best(string song, string difficulty) => Top(song, difficulty, 1).FirstOrDefault();

    /// <summary>Where RECORD stands among its chart's ranked plays (1 is the best) and how many there are; null for a
    /// play that does not rank or when the book cannot be read.</summary>
    public PlayRank? Rank(PlayRecord record)
    {
        if (!record.Ranks) return null;
        return Use("rank a play", c =>
        {
            using var rank = c.CreateCommand();
            rank.CommandText =
                "SELECT COUNT(*) FILTER (WHERE score > $score OR (score = $score AND id < $id)), COUNT(*) FROM plays " +
                $"WHERE song = $song AND difficulty = $difficulty AND mode IN ('{RecordModes.Story}', '{RecordModes.Free}')";
            rank.Parameters.AddWithValue("$score", record.Score);
            rank.Parameters.AddWithValue("$id", record.Id);
            rank.Parameters.AddWithValue("$song", record.Song);
            rank.Parameters.AddWithValue("$difficulty", record.Difficulty);
            using var row = rank.ExecuteReader();
            row.Read();
            return new PlayRank(row.GetInt32(0) + 1, row.GetInt32(1));
        });
    }

    /// <summary>The plays whose replays are kept: the best of each chart and the LATEST latest plays of all; null when
    /// the book cannot tell.</summary>
    public IReadOnlySet<long>? ReplaysToKeep(int latest) => Use("choose the replays to keep", c =>
    {
        using var keep = c.CreateCommand();
        keep.CommandText =
            $"SELECT id FROM (SELECT id, ROW_NUMBER() OVER (PARTITION BY song, difficulty ORDER BY {BestOrder}) AS place " +
            $"FROM plays WHERE mode IN ('{RecordModes.Story}', '{RecordModes.Free}')) WHERE place = 1 " +
            $"UNION SELECT id FROM (SELECT id FROM plays ORDER BY id DESC LIMIT {latest})";
        var ids = new HashSet<long>();
        using var rows = keep.ExecuteReader();
        while (rows.Read()) ids.Add(rows.GetInt64(0));
        return (IReadOnlySet<long>)ids;
    });

    /// <summary>Every play with a replay file noted.</summary>
    public IReadOnlyList<PlayRecord> WithReplays() => Query("WHERE replay IS NOT NULL ORDER BY id", null, null);

    IReadOnlyList<PlayRecord> Query(string where, string? song, string? difficulty) => Use("read the records", c =>
    {
        using var query = c.CreateCommand();
        query.CommandText = $"SELECT {Columns}, id, replay FROM plays {where}";
        if (song != null) query.Parameters.AddWithValue("$song", song);
        if (difficulty != null) query.Parameters.AddWithValue("$difficulty", difficulty);
        var found = new List<PlayRecord>();
        using var rows = query.ExecuteReader();
        while (rows.Read()) found.Add(Read(rows));
        return (IReadOnlyList<PlayRecord>)found;
    }) ?? [];

    static PlayRecord Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2),
        DateTime.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
        r.GetInt32(4), r.GetDouble(5), r.GetString(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10),
        r.GetInt32(11), r.GetInt32(12), r.GetInt32(13), r.GetInt32(14), r.GetInt32(15), r.GetInt32(16), r.GetDouble(17),
        r.GetString(18), r.GetInt64(19), r.IsDBNull(20) ? null : r.GetString(20));

    static void Bind(SqliteCommand command, PlayRecord r)
    {
        object?[] values =
        [
            r.Song, r.Difficulty, r.Mode, r.Date.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture), r.Score, r.Accuracy,
            r.Grade, r.Sick, r.Good, r.Combo, r.Bad, r.Miss, r.Early, r.Late, r.MaxCombo, r.AudioOffsetMs, r.VisualOffsetMs,
            r.ScrollSpeed, r.ScrollDirection,
        ];
        var names = Columns.Split(", ");
        for (var i = 0; i < names.Length; i++) command.Parameters.AddWithValue("$" + names[i], values[i]);
        command.Parameters.AddWithValue("$replay", (object?)r.Replay ?? DBNull.Value);
    }

    /// <summary>WORK on an open connection; null (with a log line) when the book is unusable or the work failed.</summary>
    T? Use<T>(string what, Func<SqliteConnection, T> work) where T : class
    {
        if (!Ready()) return null;
        try
        {
            using var c = Connect();
            return work(c);
        }
        catch (SqliteException e)
        {
            Log.Error($"records: could not {what} in {Path}: {e.Message}");
            return null;
        }
    }

    bool Use(string what, Func<SqliteConnection, bool> work) => Use<object>(what, c => work(c)) is true;

    SqliteConnection Connect()
    {
        var c = new SqliteConnection(connection);
        c.Open();
        return c;
    }

    /// <summary>Opens the book the first time it is needed: checks what is there, puts a damaged one aside.</summary>
    bool Ready()
    {
        if (opened) return !unusable;
        opened = true;
        try
        {
            Directory.CreateDirectory(Folder);
            if (Damage() is { } damage)
            {
                var aside = SetAside();
                Log.Error($"records: {Path} {damage}; it is kept as {aside} and a new record book is started");
                Pending = $"Your play records could not be read ({damage}); they were kept aside as {System.IO.Path.GetFileName(aside)} " +
                          "and new records start now.";
            }
            using var c = Connect();
            using var create = c.CreateCommand();
            create.CommandText =
                "CREATE TABLE IF NOT EXISTS plays (id INTEGER PRIMARY KEY AUTOINCREMENT, song TEXT NOT NULL, difficulty TEXT NOT NULL, " +
                "mode TEXT NOT NULL, date TEXT NOT NULL, score INTEGER NOT NULL, accuracy REAL NOT NULL, grade TEXT NOT NULL, " +
                "sick INTEGER NOT NULL, good INTEGER NOT NULL, combo INTEGER NOT NULL, bad INTEGER NOT NULL, miss INTEGER NOT NULL, " +
                "early INTEGER NOT NULL, late INTEGER NOT NULL, max_combo INTEGER NOT NULL, audio_offset_ms INTEGER NOT NULL, " +
                "visual_offset_ms INTEGER NOT NULL, scroll_speed REAL NOT NULL, scroll_direction TEXT NOT NULL, replay TEXT); " +
                "CREATE INDEX IF NOT EXISTS plays_chart ON plays (song, difficulty, score DESC, id); " +
                $"PRAGMA user_version = {SchemaVersion};";
            create.ExecuteNonQuery();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            unusable = true;
            Log.Error($"records: {Path} cannot be opened ({e.Message}); play goes on without records");
            Pending = "Your play records cannot be opened; play goes on without them.";
            return false;
        }
    }

    /// <summary>What is wrong with the database file there, in a few words; null when it is sound or not there yet.</summary>
    string? Damage()
    {
        if (!File.Exists(Path)) return null;
        try
        {
            using var c = Connect();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() as string is not "ok" and var result) return $"is damaged ({result})";
            check.CommandText = "PRAGMA user_version";
            var version = Convert.ToInt32(check.ExecuteScalar(), CultureInfo.InvariantCulture);
            check.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'plays'";
            var hasPlays = Convert.ToInt32(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
            if (version == SchemaVersion && hasPlays) return null;
            if (version == 0 && !hasPlays) return null;
            return $"has layout version {version}, not {SchemaVersion}";
        }
        catch (SqliteException e)
        {
            return $"is not a readable record book ({e.Message})";
        }
    }

    /// <summary>Moves the database file (and its journal) to a name of its own beside it; returns that name.</summary>
    string SetAside()
    {
        var aside = Path + ".damaged";
        for (var n = 1; File.Exists(aside); n++) aside = Path + ".damaged." + n.ToString(CultureInfo.InvariantCulture);
        File.Move(Path, aside);
        foreach (var side in new[] { "-journal", "-wal", "-shm" })
            if (File.Exists(Path + side)) File.Move(Path + side, aside + side);
        return aside;
    }
}

/// <summary>A play's PLACE among its chart's ranked plays (1 is the best), OF how many there are.</summary>
public sealed record PlayRank(int Place, int Of);
