using TugOfTunes.Game;
using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

/// <summary>
/// The game's scenes in a headless world on a data folder of its own, as a player drives them: the title, the main
/// menu and the song scene, registered as the game registers them.
/// </summary>
sealed class MenuStage : IDisposable
{
    readonly bool ownsFolder;

    MenuStage(HeadlessRunner runner, TempFolder folder, bool ownsFolder)
    {
        Runner = runner;
        Folder = folder;
        this.ownsFolder = ownsFolder;
    }

    public HeadlessRunner Runner { get; }

    public TempFolder Folder { get; }

    public Engine Engine => Runner.Engine;

    public Preferences Prefs => Preferences.Shared;

    public Loader Loader => Loader.instance!;

    /// <summary>The advert network behind the scenes' advert layers: nothing is available until a test says so.</summary>
    public ScriptedAdNetwork Network { get; } = new();

    /// <summary>A fresh process on a data folder (a new one unless FOLDER is given) whose store SEED fills first; its
    /// adverts come from NETWORK when one is given, and CHOOSE makes the run's choices before the first scene.</summary>
    public static MenuStage Start(string scene, Action<Preferences>? seed = null, TempFolder? folder = null, double fps = 60,
        IAdNetwork? network = null, Action<RunChoices>? choose = null)
    {
        GameData.Reset();
        Loader.difficultyID = 0;
        Log.TakeCaptured();
        var owns = folder == null;
        folder ??= new TempFolder();
        Preferences.Shared = new Preferences(folder.Path);
        seed?.Invoke(Preferences.Shared);
        SdkInitializer.sdkInitDone = false;
        var runner = new HeadlessRunner(step: 1 / fps);
        var stage = new MenuStage(runner, folder, owns);
        runner.Engine.Get<AdMediation>().UseNetwork(network ?? stage.Network);
        Shell.Register(runner.Engine);
        choose?.Invoke(runner.Engine.Get<RunChoices>());
        runner.Load(scene);
        runner.Frame();
        return stage;
    }

    public void Key(Key key)
    {
        Runner.Press(key);
        Runner.Release(key);
        Runner.Frame();
    }

    public string ActiveScene => Engine.Scenes.ActiveScene ?? "";

    /// <summary>Runs until SCENE is the active one. Scene preparation works on real time (rendering, painting), so
    /// frames are spaced out in real time too, for up to LIMIT real seconds.</summary>
    public void RunUntilScene(string scene, double limit = 60) => Runner.UntilInRealTime(() => ActiveScene == scene, limit);

    public SceneObject Find(string path) => Runner.Find(path);

    public static string Text(SceneObject obj) => obj.GetComponentInChildren<Label>()?.Text ?? "";

    public IReadOnlyList<string> Errors() => Log.TakeCaptured().Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // Never back to the player's own data folder: later tests that write progress get a scratch folder.
        Preferences.Shared = new Preferences(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tug-tests-scratch"));
        if (ownsFolder) Folder.Dispose();
    }
}
