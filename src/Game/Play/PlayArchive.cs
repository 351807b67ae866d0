using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Play;

/// <summary>
/// Keeps a finished play: its record in the record book and its replay in the replays folder, and lets go of the
/// replays no longer wanted (kept: the best play of each chart and the <see cref="LatestReplays"/> latest plays).
/// </summary>
public static class PlayArchive
{
    public const int LatestReplays = 10;

    /// <summary>The difficulty of the chart the song scene plays, in story mode and free play alike.</summary>
    public static string PlayedDifficulty => GameData.gameDiffucltie;

    /// <summary>The result of the song just played, from the shared counters and the engine's play stats.</summary>
    public static ReplayResult Result(Engine engine)
    {
        var stats = engine.Get<PlayStats>();
        return new ReplayResult(Scoring.Score(), GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss,
            stats.early, stats.late, stats.bestChain, Scoring.CurrentAccuracy);
    }

    /// <summary>Keeps GAME's play, REVIVES revives taken; what became of it for the results panel.</summary>
    public static KeptPlay Keep(Engine engine, GameManager game, int revives)
    {
        var book = engine.Get<RecordBook>();
        var offsets = engine.Get<SyncOffsets>();
        // The scroll in force: seconds an arrow is in sight before its receptor, and which way it moves.
        var look = engine.Get<LaneLook>();
        var (scrollSpeed, scrollDirection) = (look.ScrollSeconds, look.Downscroll ? "down" : "up");
        var result = Result(engine);
        var mode = engine.Get<PlayMarks>().Practice ? RecordModes.Practice
            : GameData.gameMode == GameData.StoryMode ? RecordModes.Story : RecordModes.Free;
        var song = game.songName ?? "";
        var record = book.Add(new PlayRecord(song, PlayedDifficulty, mode, DateTime.UtcNow, result.Score, result.Accuracy,
            Scoring.Grade(result.Accuracy), result.Sick, result.Good, result.Combo, result.Bad, result.Miss, result.Early, result.Late,
            result.MaxCombo, Ms(offsets.Audio), Ms(offsets.Visual), scrollSpeed, scrollDirection));
        if (record != null && game.chartHash != null)
        {
            var replay = new Replay(Replay.ThisGameVersion, song, record.Difficulty, mode, game.chartHash, Step(game.inputs),
                offsets.Audio, offsets.Visual, scrollSpeed, scrollDirection, revives, result, game.inputs.ToArray());
            if (Write(book, record.Id, replay) is { } file && book.SetReplay(record.Id, file)) record = record with { Replay = file };
            Prune(book);
        }
        var rank = record == null ? null : book.Rank(record);
        return new KeptPlay(record, rank, book.Best(song, PlayedDifficulty), book.Take());
    }

    static int Ms(double seconds) => (int)Math.Round(seconds * 1000, MidpointRounding.AwayFromZero);

    /// <summary>The logic step the play ran at: the length most of its input frames had.</summary>
    static double Step(List<ReplayInput> inputs)
    {
        var steps = inputs.Select(i => i.Step).Where(s => s > 0).Order().ToArray();
        return steps.Length == 0 ? 1.0 / 500 : steps[steps.Length / 2];
    }

    /// <summary>Path of the replay file NAME of BOOK.</summary>
    public static string PathOf(RecordBook book, string name) => Path.Combine(book.ReplayFolder, name);

    static string? Write(RecordBook book, long id, Replay replay)
    {
        var name = id.ToString(System.Globalization.CultureInfo.InvariantCulture) + Replay.Extension;
        var path = PathOf(book, name);
        try
        {
            Directory.CreateDirectory(book.ReplayFolder);
            File.WriteAllText(path + ".tmp", replay.Write());
            File.Move(path + ".tmp", path, overwrite: true);
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replay {path} could not be written ({e.Message}); the play is kept without its replay");
            return null;
        }
    }

    static void Prune(RecordBook book)
    {
        if (book.ReplaysToKeep(LatestReplays) is not { } keep) return;
        foreach (var old in book.WithReplays().Where(r => !keep.Contains(r.Id)))
        {
            try
            {
                File.Delete(PathOf(book, old.Replay!));
                book.SetReplay(old.Id, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"replay {old.Replay} could not be let go ({e.Message}); it is tried again after the next play");
            }
        }
    }
}
