using System.Collections.Concurrent;
using System.Security.Cryptography;
using TugOfTunes.Music;
using TugOfTunes.Music.Analysis;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.State;

/// <summary>Where a song of the songs folder stands: charts being made, ready to play, or refused with a reason.</summary>
public enum OwnSongState
{
    Analysing,
    Ready,
    Failed,
}

/// <summary>
/// One audio file of the songs folder. Its id ("own-" and the content hash) names it everywhere a built-in song's
/// name is used (the chart, the sound catalogue, the saved scores), so it keeps its records when it is renamed or
/// moved and starts afresh when its audio changes.
/// </summary>
public sealed class OwnSong
{
    public const string IdPrefix = "own-";

    public required string Id { get; init; }

    public required string Path { get; init; }

    public required string Title { get; set; }

    public string? Artist { get; set; }

    /// <summary>The folder holds charts of its own, which are played as they are.</summary>
    public bool GivenCharts { get; init; }

    public volatile OwnSongState State;

    /// <summary>0 to 1 while analysing.</summary>
    public double Progress { get; set; }

    /// <summary>What is wrong, for the song's card, when it failed.</summary>
    public string? Problem { get; set; }

    public double Tempo { get; set; }

    /// <summary>The chart texts by difficulty, once ready.</summary>
    public IReadOnlyDictionary<Difficulty, string> Charts { get; set; } = new Dictionary<Difficulty, string>();

    public static bool IsId(string? name) => name != null && name.StartsWith(IdPrefix, StringComparison.Ordinal);
}

/// <summary>
/// The songs folder (<c>songs/</c> in the data folder) and the charts made for it. Each scan lists the folder afresh,
/// so files added or removed show the next time the free-play page opens; a song already known by its content
/// keeps its state. Charts made from audio are cached under <c>song-charts/</c> in the data folder by content hash
/// (never in the songs folder), so a song is analysed once, and again only when its audio changes. One worker
/// analyses one song at a time.
/// </summary>
public sealed class OwnSongs(string dataFolder)
{
    public const string FolderName = "songs";
    public const string CacheFolderName = "song-charts";

    /// <summary>A chart may run on a little past its audio (a last hold's tail), not further.</summary>
    const double ChartOverrunSeconds = 1;

    /// <summary>Bumped when the analysis changes, so charts made by an older one are made again.</summary>
    const string CacheVersion = "1";

    static readonly ConcurrentDictionary<string, OwnSongs> ByFolder = new(StringComparer.Ordinal);

    readonly ConcurrentDictionary<string, OwnSong> known = new(StringComparer.Ordinal);
    readonly object queueGate = new();
    readonly Queue<(OwnSong, string?)> queue = new();
    Task worker = Task.CompletedTask;

    /// <summary>The songs of the data folder the game runs with (one library for every engine of the process).</summary>
    public static OwnSongs For(string dataFolder) => ByFolder.GetOrAdd(Path.GetFullPath(dataFolder), f => new OwnSongs(f));

    public string Folder => System.IO.Path.Combine(dataFolder, FolderName);

    string CacheFolder => System.IO.Path.Combine(dataFolder, CacheFolderName);

    /// <summary>What the last scan found wrong with the folder itself (it could not be made or read), else null.</summary>
    public string? FolderProblem { get; private set; }

    /// <summary>The songs of the last scan, in name order.</summary>
    public IReadOnlyList<OwnSong> Songs { get; private set; } = [];

    /// <summary>Every analysis begun so far has ended (for tests and tools).</summary>
    public Task Idle
    {
        get
        {
            lock (queueGate) return worker;
        }
    }

    /// <summary>The title of a songs-folder song by its id, from whichever library knows it; "Your song" if none does.</summary>
    public static string TitleOf(string id) =>
        ByFolder.Values.Select(library => library.Find(id)).FirstOrDefault(song => song != null)?.Title ?? "Your song";

    public OwnSong? Find(string id) => known.TryGetValue(id, out var song) ? song : null;

    /// <summary>Lists the folder again, begins charts for songs that need them, and returns what it found.</summary>
    public IReadOnlyList<OwnSong> Scan()
    {
        FolderProblem = null;
        var found = new List<OwnSong>();
        try
        {
            Directory.CreateDirectory(Folder);
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(Folder).Where(AudioFiles.IsAudioFile).Order(StringComparer.Ordinal))
            {
                Add(found, seen, file, null);
            }
            foreach (var folder in Directory.EnumerateDirectories(Folder).Order(StringComparer.Ordinal))
            {
                ScanFolder(found, seen, folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FolderProblem = $"The songs folder cannot be read: {e.Message}";
            Log.Error($"songs folder {Folder}: {e.Message}");
        }
        Songs = found;
        return found;
    }

    void ScanFolder(List<OwnSong> found, Dictionary<string, string> seen, string folder)
    {
        string[] audio;
        try
        {
            audio = Directory.EnumerateFiles(folder).Where(AudioFiles.IsAudioFile).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found.Add(Refused(folder, System.IO.Path.GetFileName(folder), $"The folder cannot be read: {e.Message}"));
            return;
        }
        if (audio.Length == 1)
        {
            Add(found, seen, audio[0], folder);
            return;
        }
        // Charts beside several audio files could belong to any of them: each file is charted on its own.
        foreach (var file in audio)
        {
            Add(found, seen, file, null);
        }
    }

    void Add(List<OwnSong> found, Dictionary<string, string> seen, string file, string? chartFolder)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(file);
        string hash;
        try
        {
            hash = Hash(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found.Add(Refused(file, name, $"The file cannot be read: {e.Message}"));
            return;
        }
        var id = OwnSong.IdPrefix + hash;
        if (seen.TryGetValue(id, out var first))
        {
            found.Add(Refused(file, name, $"The same audio as \"{first}\": it is listed once."));
            return;
        }
        seen[id] = name;
        if (known.TryGetValue(id, out var had) && had.Path == file)
        {
            found.Add(had);
            return;
        }
        var song = new OwnSong
        {
            Id = id,
            Path = file,
            Title = ReadableName(name),
            GivenCharts = chartFolder != null && Directory.EnumerateFiles(chartFolder, "*.json").Any(),
            State = OwnSongState.Analysing,
        };
        known[id] = song;
        found.Add(song);
        Enqueue(song, chartFolder);
    }

    OwnSong Refused(string path, string name, string problem)
    {
        Log.Error($"songs folder: {path}: {problem}");
        return new OwnSong
        {
            Id = OwnSong.IdPrefix + "refused-" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(path))[..8]),
            Path = path,
            Title = ReadableName(name),
            State = OwnSongState.Failed,
            Problem = problem,
        };
    }

    /// <summary>A file name as a title: separators become spaces, and characters a font cannot show are dropped.</summary>
    public static string ReadableName(string name)
    {
        var text = new string(name.Select(c => c is '_' or '-' ? ' ' : c).Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).ToArray());
        text = string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return text.Length == 0 ? "Untitled" : text.Length > 60 ? text[..60] : text;
    }

    static string Hash(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream)[..12]);
    }

    void Enqueue(OwnSong song, string? chartFolder)
    {
        lock (queueGate)
        {
            queue.Enqueue((song, chartFolder));
            if (worker.IsCompleted)
            {
                worker = Task.Run(Work);
            }
        }
    }

    void Work()
    {
        while (true)
        {
            (OwnSong Song, string? Folder) next;
            lock (queueGate)
            {
                if (!queue.TryDequeue(out next))
                {
                    return;
                }
            }
            Prepare(next.Song, next.Folder);
        }
    }

    /// <summary>Makes or finds the song's charts; whatever goes wrong ends as a reason on its card and one error line.</summary>
    void Prepare(OwnSong song, string? chartFolder)
    {
        try
        {
            song.Progress = 0.02;
            var audio = AudioFiles.Decode(song.Path);
            song.Title = audio.Title ?? song.Title;
            song.Artist = audio.Artist;
            song.Progress = 0.1;
            song.Charts = chartFolder != null && song.GivenCharts ? GivenCharts(song, chartFolder, audio.Seconds)
                : Cached(song.Id) ?? Analyse(song, audio);
            song.Progress = 1;
            song.State = OwnSongState.Ready;
            Log.Info($"songs folder: \"{song.Title}\" ({song.Id}) is ready");
        }
        catch (Exception e) when (e is AudioRejectedException or IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            song.Problem = e is AudioRejectedException ? Capital(e.Message) + "." : $"The file cannot be read: {e.Message}";
            song.State = OwnSongState.Failed;
            Log.Error($"songs folder: {song.Path}: {song.Problem}");
        }
    }

    static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    Dictionary<Difficulty, string> Analyse(OwnSong song, DecodedAudio audio)
    {
        var heard = AudioAnalyser.Analyse(audio, p => song.Progress = 0.1 + 0.85 * p);
        var made = AudioCharts.Make(heard, song.Id);
        song.Tempo = made.Tempo;
        var charts = made.Charts.ToDictionary(c => c.Key, c => ChartWriter.Write(c.Value));
        try
        {
            var folder = System.IO.Path.Combine(CacheFolder, CacheVersion);
            Directory.CreateDirectory(folder);
            foreach (var (difficulty, json) in charts)
            {
                var path = System.IO.Path.Combine(folder, Chart.FileName(song.Id, difficulty));
                File.WriteAllText(path + ".tmp", json);
                File.Move(path + ".tmp", path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The charts are kept for this run; the next one makes them again.
            Log.Error($"songs folder: the charts of \"{song.Title}\" cannot be kept in {CacheFolder}: {e.Message}");
        }
        return charts;
    }

    Dictionary<Difficulty, string>? Cached(string id)
    {
        var folder = System.IO.Path.Combine(CacheFolder, CacheVersion);
        var charts = new Dictionary<Difficulty, string>();
        foreach (var difficulty in SongCharts.Difficulties)
        {
            var path = System.IO.Path.Combine(folder, Chart.FileName(id, difficulty));
            if (!File.Exists(path))
            {
                return null;
            }
            var text = File.ReadAllText(path);
            if (ChartReader.Read(text, out _, _ => { }) is not { } chart || ChartReader.Unplayable(chart) != null)
            {
                Log.Info($"songs folder: the cached chart {path} does not read; it is made again");
                return null;
            }
            charts[difficulty] = text;
        }
        Log.Info($"songs folder: charts of {id} found in the cache");
        return charts;
    }

    /// <summary>
    /// The folder's own charts: NAME.json, NAME-easy.json and NAME-hard.json of any one name (a difficulty missing
    /// plays the normal chart), and a <c>song.txt</c> with "title:", "artist:" and "tempo:" lines.
    /// </summary>
    static Dictionary<Difficulty, string> GivenCharts(OwnSong song, string folder, double audioSeconds)
    {
        var files = Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal).ToList();
        var normal = files.FirstOrDefault(f => !f.EndsWith("-easy.json", StringComparison.Ordinal)
            && !f.EndsWith("-hard.json", StringComparison.Ordinal)) ?? files[0];
        var stem = normal[..^".json".Length];
        var charts = new Dictionary<Difficulty, string>();
        foreach (var difficulty in SongCharts.Difficulties)
        {
            var path = difficulty == Difficulty.Normal ? normal : $"{stem}-{Chart.DifficultyName(difficulty)}.json";
            path = File.Exists(path) ? path : normal;
            var text = File.ReadAllText(path);
            var chart = ChartReader.Read(text, out var error, Log.Debug, System.IO.Path.GetFileName(path));
            error ??= chart is null ? "it does not read" : ChartReader.Unplayable(chart);
            if (error != null)
            {
                throw new AudioRejectedException($"the chart {System.IO.Path.GetFileName(path)} cannot be played: {error}");
            }
            var last = chart!.song!.notes!.SelectMany(s => s.sectionNotes ?? []).Select(e => (e[0] + Math.Max(0, e[2])) / 1000.0)
                .DefaultIfEmpty(0).Max();
            if (last > audioSeconds + ChartOverrunSeconds)
            {
                throw new AudioRejectedException(
                    $"the chart {System.IO.Path.GetFileName(path)} runs to {last:0.0} s, past the audio's {audioSeconds:0.0} s");
            }
            charts[difficulty] = text;
        }
        var about = System.IO.Path.Combine(folder, "song.txt");
        if (File.Exists(about))
        {
            foreach (var line in File.ReadLines(about).Take(20))
            {
                var colon = line.IndexOf(':');
                var value = colon > 0 ? line[(colon + 1)..].Trim() : "";
                switch (colon > 0 ? line[..colon].Trim().ToLowerInvariant() : "")
                {
                    case "title" when value.Length > 0:
                        song.Title = ReadableName(value);
                        break;
                    case "artist" when value.Length > 0:
                        song.Artist = ReadableName(value);
                        break;
                    case "tempo" when double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var tempo):
                        song.Tempo = tempo;
                        break;
                }
            }
        }
        return charts;
    }
}
