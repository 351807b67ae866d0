using TugOfTunes.Music;

// Song tools for the game's authors:
//   charts [ASSETS]             regenerate every song's three charts from its score
//   master [ASSETS]             measure every song's mix and set the gain line of its score to reach the shared loudness
//   wav SONG [OUT] [ASSETS]     render a song's "-Inst" and "-Voices" tracks to WAV files for listening
//   sfx [OUT]                   render every sound effect to WAV files
//   from-audio FILE OUTDIR      chart an audio file (WAV, OGG Vorbis, MP3, FLAC) as the game charts a player's own song
// ASSETS defaults to src/Game/assets of the repository that holds the current folder.
try
{
    return args switch
    {
        ["charts", .. var rest] => WriteCharts(Assets(rest, 0)),
        ["master", .. var rest] => Master(Assets(rest, 0)),
        ["wav", var song, .. var rest] => WriteSong(song, rest.Length > 0 ? rest[0] : ".", Assets(rest, 1)),
        ["sfx", .. var rest] => WriteEffects(rest.Length > 0 ? rest[0] : "."),
        ["from-audio", var file, var outDir] => FromAudio(file, outDir),
        _ => Usage(),
    };
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScoreFormatException)
{
    Console.Error.WriteLine($"chartgen: {e.Message}");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine(
        "usage: chartgen charts [ASSETS] | master [ASSETS] | wav SONG [OUT] [ASSETS] | sfx [OUT] | from-audio FILE OUTDIR");
    return 2;
}

static string Assets(string[] rest, int index)
{
    if (rest.Length > index)
    {
        return rest[index];
    }
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "TugOfTunes.slnx")))
        {
            return Path.Combine(dir.FullName, "src", "Game", "assets");
        }
    }
    throw new IOException("not inside the repository; give the assets folder");
}

static int WriteCharts(string assets)
{
    foreach (var song in SongCatalogue.AllSongs)
    {
        Console.Write($"{song}: ");
        var score = SongCatalogue.LoadScore(assets, song);
        foreach (var (file, json) in SongCharts.ForSong(score))
        {
            File.WriteAllText(Path.Combine(assets, "charts", file), json);
        }
        Console.WriteLine("charts written");
    }
    return 0;
}

// The compressor and limiter make loudness follow the gain less than one for one, so each next try divides the
// distance left by how far the last step moved the loudness.
static int Master(string assets)
{
    const double closeEnough = 0.15;
    var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };
    Parallel.ForEach(SongCatalogue.AllSongs, options, song =>
    {
        var path = SongCatalogue.ScorePath(assets, song);
        var text = File.ReadAllText(path);
        var score = ScoreParser.Parse(text);
        double Measure(double gain) => SongMix.Measure(SongPlan.Build(score with { GainDb = gain })).Mix.IntegratedLufs;
        var gain = score.GainDb;
        var lufs = Measure(gain);
        double slope = 1;
        for (var pass = 0; pass < 6 && Math.Abs(lufs - SongMix.TargetLufs) > closeEnough; pass++)
        {
            var next = Math.Clamp(Math.Round(gain + (SongMix.TargetLufs - lufs) / slope, 2),
                -ScoreParser.MaxGainDb, ScoreParser.MaxGainDb);
            var reached = Measure(next);
            if (next != gain)
            {
                slope = Math.Clamp((reached - lufs) / (next - gain), 0.2, 1.5);
            }
            (gain, lufs) = (next, reached);
        }
        File.WriteAllText(path, WithGain(text, gain));
        Console.WriteLine($"{song}: gain {gain:0.00} dB gives {lufs:F2} LUFS");
    });
    return 0;
}

// The gain line stands after the key, where a reader of the score looks for the song's settings.
static string WithGain(string text, double gain)
{
    var line = $"gain {gain.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}";
    var lines = text.Split('\n').ToList();
    var at = lines.FindIndex(l => l.StartsWith("gain ", StringComparison.Ordinal));
    if (at >= 0)
    {
        lines[at] = line;
    }
    else
    {
        lines.Insert(lines.FindIndex(l => l.StartsWith("key ", StringComparison.Ordinal)) + 1, line);
    }
    return string.Join('\n', lines);
}

static int WriteSong(string song, string outDir, string assets)
{
    var plan = SongPlan.Build(SongCatalogue.LoadScore(assets, song));
    Directory.CreateDirectory(outDir);
    foreach (var (track, suffix) in new[] { (Track.Instrumental, "-Inst"), (Track.Voices, "-Voices") })
    {
        var path = Path.Combine(outDir, song + suffix + ".wav");
        WavFile.Write(path, new TrackRenderer(plan, track).RenderAll());
        Console.WriteLine(path);
    }
    return 0;
}

static int WriteEffects(string outDir)
{
    Directory.CreateDirectory(outDir);
    foreach (var name in SoundEffects.Names)
    {
        var path = Path.Combine(outDir, name + ".wav");
        WavFile.Write(path, SoundEffects.Render(name));
        Console.WriteLine(path);
    }
    return 0;
}

// The three charts the game would make of a player's own audio file, named as the built-in ones are.
static int FromAudio(string file, string outDir)
{
    TugOfTunes.Music.Analysis.DecodedAudio audio;
    try
    {
        audio = TugOfTunes.Music.Analysis.AudioFiles.Decode(file);
    }
    catch (TugOfTunes.Music.Analysis.AudioRejectedException e)
    {
        Console.Error.WriteLine($"chartgen: {Path.GetFileName(file)}: {e.Message}");
        return 1;
    }
    var name = string.Concat(Path.GetFileNameWithoutExtension(file).ToLowerInvariant()
        .Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')).Trim('-');
    name = name.Length == 0 ? "song" : name;
    try
    {
        var made = TugOfTunes.Music.Analysis.AudioCharts.Make(TugOfTunes.Music.Analysis.AudioAnalyser.Analyse(audio), name);
        Directory.CreateDirectory(outDir);
        foreach (var (difficulty, chart) in made.Charts)
        {
            File.WriteAllText(Path.Combine(outDir, Chart.FileName(name, difficulty)), ChartWriter.Write(chart));
        }
        Console.WriteLine($"{name}: tempo {made.Tempo:F2} bpm, first downbeat at {made.FirstDownbeatSeconds * 1000:F0} ms");
        return 0;
    }
    catch (TugOfTunes.Music.Analysis.AudioRejectedException e)
    {
        Console.Error.WriteLine($"chartgen: {Path.GetFileName(file)}: {e.Message}");
        return 1;
    }
}
