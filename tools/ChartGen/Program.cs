using TugOfTunes.Music;

// Song tools for the game's authors:
//   charts [ASSETS]             regenerate every song's three charts from its score
//   wav SONG [OUT] [ASSETS]     render a song's "-Inst" and "-Voices" tracks to WAV files for listening
//   sfx [OUT]                   render every sound effect to WAV files
// ASSETS defaults to src/Game/assets of the repository that holds the current folder.
try
{
    return args switch
    {
        ["charts", .. var rest] => WriteCharts(Assets(rest, 0)),
        ["wav", var song, .. var rest] => WriteSong(song, rest.Length > 0 ? rest[0] : ".", Assets(rest, 1)),
        ["sfx", .. var rest] => WriteEffects(rest.Length > 0 ? rest[0] : "."),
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
    Console.Error.WriteLine("usage: chartgen charts [ASSETS] | wav SONG [OUT] [ASSETS] | sfx [OUT]");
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
    foreach (string song in SongCatalogue.AllSongs)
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

static int WriteSong(string song, string outDir, string assets)
{
    var plan = SongPlan.Build(SongCatalogue.LoadScore(assets, song));
    Directory.CreateDirectory(outDir);
    foreach (var (track, suffix) in new[] { (Track.Instrumental, "-Inst"), (Track.Voices, "-Voices") })
    {
        string path = Path.Combine(outDir, song + suffix + ".wav");
        WavFile.Write(path, new TrackRenderer(plan, track).RenderAll());
        Console.WriteLine(path);
    }
    return 0;
}

static int WriteEffects(string outDir)
{
    Directory.CreateDirectory(outDir);
    foreach (string name in SoundEffects.Names)
    {
        string path = Path.Combine(outDir, name + ".wav");
        WavFile.Write(path, SoundEffects.Render(name));
        Console.WriteLine(path);
    }
    return 0;
}
