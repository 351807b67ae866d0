using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform;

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

DataFolder.Override = options.DataDir;
Log.OpenFile(Path.Combine(DataFolder.Resolve(), "log.txt"));
SaveTrouble.Watch(Preferences.Shared);

var engine = new Engine();
HouseAdverts.Install(engine, AdSettings.From(SettingsFile.InDataFolder(), options.NoAds));
Shell.Register(engine);
SongChoice.Choose(options.Song ?? UiManager.DefaultSong, options.Difficulty, story: options.Mode == "story");
Autoplay.enabled = options.Autoplay;
SettingsScene.StartOnCalibration = options.Page == "calibration";
var firstScene = options.Demo ? SceneNames.Demo
    : options.Page != null ? SceneNames.Settings
    : options.OpensSong ? SceneNames.Prototype : SceneNames.Consent;
return options.Headless ? RunHeadless(engine, options, firstScene) : RunWindow(engine, options, firstScene);

static int RunHeadless(Engine engine, LaunchOptions options, string firstScene)
{
    using var audio = new AudioSystem(new NullAudioOutput());
    engine.Set(audio);
    var runner = new HeadlessRunner(engine, 1.0 / options.LogicRate);
    runner.Load(firstScene);
    // Without a limit, ten seconds of play: enough for a check that scenes build and run without faults.
    runner.Frames(options.Frames ?? options.LogicRate * 10);
    Log.Info($"headless run: {engine.Time.FrameCount} frames, {engine.Faults.Count} faults");
    return engine.Faults.Count == 0 ? 0 : 1;
}

static int RunWindow(Engine engine, LaunchOptions options, string firstScene)
{
    using var host = RaylibHost.Open(new HostSettings
    {
        WindowSize = options.WindowSize,
        LogicRate = options.LogicRate,
        FrameLimit = options.Frames,
        ScreenshotPath = options.Screenshot,
    });
    if (host == null) return 1;
    var device = SoundDevice.Open();
    // A device found again after a loss must take the mix at the rate it was made at.
    using var audio = new AudioSystem(device) { Reconnect = () => SoundDevice.Reopen(device.SampleRate) };
    engine.Set(audio);
    engine.Scenes.Load(firstScene);
    return host.Run(engine) ? 0 : 1;
}
