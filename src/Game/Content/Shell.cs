using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.Content;

/// <summary>
/// The game's one shell: it registers all art and every scene under its name (<see cref="SceneNames"/>), and gives
/// every scene, before its own objects, what lives across scene loads: the sound catalogue, the object that stands
/// for the shared state, and the advert layers.
/// </summary>
public static partial class Shell
{
    public static void Register(Engine engine)
    {
        ArtCatalog.RegisterAll();
        Add(engine, new SceneDefinition(SceneNames.Consent, ConsentScene.Build, ConsentScene.Prepare));
        Add(engine, new SceneDefinition(SceneNames.Demo, DemoScene.Build));
        Add(engine, new SceneDefinition(SceneNames.Splash, SplashScene.Build, SplashScene.Prepare));
        Add(engine, new SceneDefinition(SceneNames.MainMenu, MainMenuScene.Build, MainMenuScene.Prepare));
        // The song scene's preparation runs on a worker, which does not see the engine thread's game state: the
        // song is read here, on that thread, as the load starts.
        string? chosen = null;
        PracticeRun? practice = null;
        engine.Scenes.Loading += name =>
        {
            if (name != SceneNames.Prototype) return;
            chosen = SongChoice.Song();
            practice = GameData.practice;
        };
        Add(engine, new SceneDefinition(SceneNames.Prototype, SongScene.Build, progress => SongScene.Prepare(progress, chosen, practice)));
        Add(engine, new SceneDefinition(SceneNames.Settings, SettingsScene.Build));
        MainMenuScene.RegisterWeekRecords();
        SplashScene.PrepareAhead();
    }

    static void Add(Engine engine, SceneDefinition scene) =>
        engine.Scenes.Register(scene with { Build = e => { AddShared(e); scene.Build(e); } });

    /// <summary>
    /// What every scene starts with. Each is made by the first scene and keeps its object across loads, so a later
    /// scene finds it live and makes no second one.
    /// </summary>
    static void AddShared(Engine engine)
    {
        if (!Singleton.IsLive(AudioManager.instance, engine)) SoundCatalogue.Create(engine);
        // The player's settings (volumes, offsets, keys, window mode) hold in every scene.
        var settings = engine.Get<PlayerSettings>();
        settings.Load(Preferences.Shared);
        settings.Apply();
        if (!engine.FindAll<GameData>().Any()) engine.CreateObject(nameof(GameData)).AddComponent<GameData>();
        AddAdvertLayers(engine);
        DevTools.AddOverlay(engine);
    }

    /// <summary>The advert layers join every scene here, made once and kept across loads like the sound catalogue.</summary>
    static partial void AddAdvertLayers(Engine engine);
}
