using System.Globalization;
using System.Text;
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests.Play;

/// <summary>One chart entry of a fixture: note time and hold in milliseconds, lane, and whose section it is in.</summary>
readonly record struct Entry(float Ms, float Lane, float HoldMs = 0, bool Player = true);

/// <summary>
/// The song scene in a headless world, as a test drives it: built from the game's own content, optionally playing a
/// small fixture chart over silent tracks in place of a real song.
/// </summary>
sealed class SongStage
{
    public const string FixtureSong = "fixture-song";

    SongStage(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }

    public Engine Engine => Runner.Engine;

    public GameManager Game => GameManager.instance!;

    public UiManager Ui => UiManager.instance!;

    public float Bar => Ui.scoreBar!.Value;

    /// <summary>
    /// Opens "Prototype" with the shared state CHOOSE sets (free play of odd-friend if none), on OUTPUT if given (found
    /// again through RECONNECT once lost), with the store kept in STOREFOLDER (a new run of a game that saved there) or a
    /// fresh one.
    /// </summary>
    public static SongStage Open(Action? choose = null, double fps = 60, bool autoplay = false, IAudioOutput? output = null,
        string? storeFolder = null, Func<IAudioOutput?>? reconnect = null)
    {
        GameData.Reset();
        // The scene reads the consent from the store: a fresh one of the test's own, never the player's.
        Preferences.Shared = new Preferences(storeFolder ?? new TugOfTunes.Tests.Platform.TempFolder().Path);
        Log.TakeCaptured();
        (choose ?? (() => SongChoice.Choose("odd-friend", null, story: false)))();
        var runner = new HeadlessRunner(step: 1 / fps);
        runner.Engine.Get<RunChoices>().Autoplay = autoplay;
        if (output != null) runner.Engine.Set(new AudioSystem(output) { Reconnect = reconnect });
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Prototype);
        return new SongStage(runner);
    }

    /// <summary>
    /// Opens the scene on fixture weeks whose every song has the chart CHART (JSON text) and tracks of SECONDS of
    /// silence: in free play, or in story mode at week and song STORY (the weeks before it and the songs before it
    /// are copies of the same).
    /// </summary>
    public static SongStage OpenFixture(string chart, double fps = 60, bool autoplay = false, double seconds = 8,
        (int Week, int Song)? story = null, int? songs = null, IAudioOutput? output = null, string? storeFolder = null,
        Func<IAudioOutput?>? reconnect = null)
    {
        var stage = Open(() =>
        {
            if (story is var (week, song))
            {
                GameData.gameMode = GameData.StoryMode;
                (GameData.weekID, GameData.songID, GameData.gameDiffucltie) = (week, song, "normal");
            }
            else
            {
                (GameData.gameMode, GameData.songName) = (GameData.FreePlay, FixtureSong);
            }
        }, fps, autoplay, output, storeFolder, reconnect);
        var count = songs ?? (story?.Song ?? 0) + 1;
        stage.Game.weeks = Enumerable.Range(0, (story?.Week ?? 0) + 1).Select(id => FixtureWeek(id, chart, count)).ToList();
        var frames = (long)(seconds * AudioSystem.SampleRate);
        var catalogue = AudioManager.instance!;
        catalogue.songs = [.. catalogue.songs,
            new Sound(FixtureSong + "-Inst", new AudioClip("inst", AudioSystem.SampleRate, 2, new short[frames * 2]))];
        catalogue.voices = [.. catalogue.voices,
            new Sound(FixtureSong + "-Voices", new AudioClip("voices", AudioSystem.SampleRate, 2, new short[frames * 2]))];
        return stage;
    }

    static Week FixtureWeek(int id, string chart, int songs)
    {
        var week = WeekBook.All()[0];
        week.weekID = id;
        week.songs = Enumerable.Repeat(FixtureSong, songs).ToList();
        week.jsonFilesNormal = Enumerable.Repeat(new TextAsset("fixture.json", chart), songs).ToList();
        return week;
    }

    /// <summary>A chart of one section per entry, in the file format the game reads.</summary>
    public static string Chart(params Entry[] entries)
    {
        var sections = entries.Select(e => string.Create(CultureInfo.InvariantCulture,
            $$"""{"mustHitSection": {{(e.Player ? "true" : "false")}}, "sectionNotes": [[{{e.Ms}}, {{e.Lane}}, {{e.HoldMs}}]]}"""));
        return new StringBuilder("{\"song\": {\"song\": \"fixture\", \"notes\": [").AppendJoin(", ", sections).Append("]}}").ToString();
    }

    /// <summary>Presses start (Enter, as a player would) and runs until both tracks have started.</summary>
    public void StartSong()
    {
        Runner.Frame();
        Runner.Press(Key.Enter);
        Runner.Release(Key.Enter);
        Runner.Until(() => !double.IsNaN(Game.songStartTime), limit: 10);
    }

    /// <summary>Runs at the stage's frame rate, ending with a frame that lands exactly on game time AT.</summary>
    public void RunTo(double at)
    {
        var step = Runner.Step;
        while (Engine.Time.Time + step < at) Runner.Frame();
        var rest = at - Engine.Time.Time;
        if (rest > 0)
        {
            Runner.Step = rest;
            Runner.Frame();
            Runner.Step = step;
        }
    }

    /// <summary>Game time of a note at MS milliseconds into the song.</summary>
    public double NoteTime(double ms) => Game.songStartTime + ms / 1000;

    /// <summary>
    /// Steps until a new song scene has replaced this one and run its first frame. The load renders the next song's
    /// tracks off the frame loop, so the limit is in seconds on the wall clock, not in stepped time.
    /// </summary>
    public void UntilNextScene(double limit = 120)
    {
        var old = GameManager.instance;
        Runner.UntilInRealTime(() => GameManager.instance != old, limit);
        Runner.Frame();
    }

    /// <summary>Runs until the song is over and its results are shown.</summary>
    public void RunToEnd(double limit = 400) =>
        Runner.Until(() => !Game.coroutineEnabled && !Game.songEnds && Ui.gameOverPanel is { ActiveSelf: true }, limit);

    public static int Judged => GameData.sick + GameData.good + GameData.combo + GameData.bad;
}
