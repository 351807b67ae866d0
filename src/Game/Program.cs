using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (LaunchOptionsException e)
{
    Console.Error.WriteLine($"TugOfTunes: {e.Message}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LaunchOptions.HelpText);
    return 0;
}

Log.Verbose = options.Verbose;
DataFolder.Override = options.DataDir;
Log.OpenFile(Path.Combine(DataFolder.Resolve(), "log.txt"));
// However the run ends, the log's last lines reach the disk and its file is let go.
AppDomain.CurrentDomain.ProcessExit += (_, _) => Log.CloseFile();

// The song options open the song scene directly; otherwise the game starts with consent, the title and the menus.
var firstScene = options.Demo ? SceneNames.Demo
    : options.Page != null ? SceneNames.Settings
    : options.OpensSong ? SceneNames.Prototype : SceneNames.Consent;
// The consent scene's second of waiting starts only once it is built, so its pictures are painted while the window
// opens, a quarter of a second in which the other cores have nothing to do.
if (firstScene == SceneNames.Consent) ConsentScene.PaintAhead();
// The preferences too are read (their checksum checked, the JSON reader's first use) while the window opens, not after.
var preferences = Task.Run(() => Preferences.Shared);

// The window opens before anything else is set up, so that its loading screen is on screen at once.
using var host = options.Headless ? null : RaylibHost.Open(new HostSettings
{
    WindowSize = options.WindowSize,
    LogicRate = options.LogicRate,
    FrameLimit = options.Frames,
    ScreenshotPath = options.Screenshot,
    Loading = new LoadingScreen(HostSettings.Title, SongScene.Background, Palette.White, Palette.Lighter(Palette.Ink, 0.08f),
        [.. Enumerable.Range(0, 4).Select(Palette.Lane)]),
});
if (!options.Headless && host == null) return 1;

var engine = new Engine();
engine.Get<SaveTrouble>().Watch(preferences.Result);
var settings = SettingsFile.InDataFolder([.. AdSettings.Keys, MainMenuScene.MoreGamesSetting]);
HouseAdverts.Install(engine, AdSettings.From(settings, options.NoAds));
Shell.Register(engine);
engine.Get<RunChoices>().MoreGamesEndpoint =
    options.MoreGames ?? settings.Text(MainMenuScene.MoreGamesSetting, MainMenuScene.DefaultMoreGamesEndpoint);
// The game's own process lets each week's pictures go once no scene shows them (tests share one process among many
// engines, and keep every picture).
ArtBook.FollowScenes(engine);
if (options.OpensSong) SongChoice.Choose(options.Song ?? UiManager.DefaultSong, options.Difficulty, story: options.Mode == "story");
engine.Get<RunChoices>().Autoplay = options.Autoplay;
engine.Get<RunChoices>().Dev = options.Dev;
if (options.ReplayFile != null && engine.Get<ReplayWatch>().ChooseFile(options.ReplayFile) is { } replayProblem)
{
    Log.Error($"{options.ReplayFile}: {replayProblem}");
    return 2;
}
engine.Get<RunChoices>().StartOnCalibration = options.Page == "calibration";
return host == null ? RunHeadless(engine, options, firstScene) : RunWindow(host, engine, firstScene);

static int RunHeadless(Engine engine, LaunchOptions options, string firstScene)
{
    using var audio = new AudioSystem(new NullAudioOutput());
    engine.Set(audio);
    var runner = new HeadlessRunner(engine, 1.0 / options.LogicRate);
    runner.Load(firstScene);
    // Without a limit, ten seconds of play: enough for a check that scenes build and run without faults.
    var quit = engine.Get<QuitRequest>();
    for (var frame = options.Frames ?? options.LogicRate * 10; frame > 0 && !quit.Asked; frame--) runner.Frame();
    Log.Info($"headless run: {engine.Time.FrameCount} frames, {engine.Faults.Count} faults");
    return engine.Faults.Count == 0 ? 0 : 1;
}

static int RunWindow(RaylibHost host, Engine engine, string firstScene)
{
    // Before anything loads: a compressed track must find its decoder whether or not a sound device ever answers.
    RaylibAudioOutput.RegisterDecoders();
    // The first scene is prepared on worker threads while the loading screen shows. The sound device is looked for off
    // the way to it too (a sound server's timeout, or a round of every sound card, would hold the consent scene and so
    // the title back): sound starts on the null device and moves onto the device, at the mix's rate, once it answers.
    var opening = engine.Scenes.LoadAsync(firstScene);
    using var audio = new AudioSystem(() => SoundDevice.TryOpen(AudioSystem.SampleRate))
    {
        // A device found again after a loss must take the mix at the rate it was made at.
        Reconnect = () => SoundDevice.Reopen(AudioSystem.SampleRate),
    };
    engine.Set(audio);
    return host.Run(engine, opening: opening) ? 0 : 1;
}
