using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Menus;
using TugOfTunes.Platform;
using static TugOfTunes.Game.Content.Scenes.MenuWidgets;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The title scene "Splash": the first week's stage with both singers facing off, the title above them, a pulsing
/// prompt, and the loading bar that appears once the player presses anything.
/// </summary>
public static class SplashScene
{
    static readonly string[] Pictures = ["stage/0", "stage/0/front", "menu/title", "menu/prompt", "player/idle#0", "opponent/0/idle#0"];

    public static void Register(Engine engine)
    {
        ArtCatalog.RegisterAll();
        engine.Scenes.Register(new SceneDefinition(Splash.SceneName, Build));
        // The title's pictures are painted while the consent scene is up, so the title opens without a pause.
        _ = Task.Run(() => ArtBook.Prepare(Pictures));
    }

    static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Palette.Ink;
        PrototypeSounds.Create(engine);
        var splash = engine.CreateObject("Splash").AddComponent<Splash>();

        var stage = engine.CreateObject("stage");
        PrototypeArt.AddSprite(stage, ArtBook.Get("stage/0"), 10, -100);
        PrototypeArt.AddSprite(engine.CreateObject("front", stage), ArtBook.Get("stage/0/front"), 10, 5);
        foreach (var (name, art, spot) in new[] { ("player", "player", Weeks.PlayerSpot), ("opponent", "opponent/0", Weeks.OpponentSpot) })
        {
            var singer = engine.CreateObject(name);
            singer.Transform.Position = spot;
            PrototypeArt.AddSprite(singer, ArtBook.Frames($"{art}/idle")[0], 4.6f, 0);
        }

        var prompt = engine.CreateObject("Press to start");
        prompt.Transform.Position = new Vector3(0, -3.3f, 0);
        PrototypeArt.AddSprite(prompt, ArtBook.Get("menu/prompt"), 1.6f, 50);
        var pressEnter = prompt.AddComponent<AnimationController>();
        pressEnter.Graph = PromptGraph(ArtBook.Get("menu/prompt"));
        splash.pressEnter = pressEnter;

        var ui = Page(engine, "Title interface");
        Picture(engine, ui, "Title", ArtBook.Get("menu/title"), new(0, 120), new(1000, 227), Anchor.Top);
        // The bar belongs to the progress text, so both stay hidden until loading starts.
        var loading = Text(engine, ui, "Loading", "", 26, new(0, -80), new(600, 40), anchor: Anchor.Bottom);
        var bar = Panel(engine, "Loading bar", loading.SceneObject, Anchor.Bottom, new(0, 40), new(620, 20), Color.Clear, 10);
        var slider = bar.AddComponent<Slider>();
        slider.Radius = 10;
        slider.Fill = Gold;
        slider.Background = PanelColour;
        splash.slider = slider;
        loading.SceneObject.SetActive(false);
        splash.loadingTxt = loading;

        splash.SceneObject.AddComponent<AnyPress>().pressed = splash.MainMenu;
    }

    /// <summary>The prompt breathes while it waits and flashes once "EnterPressed" is set.</summary>
    static AnimationGraph PromptGraph(Texture picture)
    {
        const int steps = 24;
        var breathing = Enumerable.Range(0, steps).Select(i => 1 + 0.05f * MathF.Sin(i * MathF.Tau / steps)).ToArray();
        var idle = new AnimationClip([picture], steps / 1.2f, loop: true) { Scales = breathing.Select(s => new Vector2(s)).ToArray() };
        var flash = new AnimationClip([picture], 20, loop: true)
        {
            Tints = [Color.White, Gold, Color.White.WithAlpha(0.4f), Gold],
            Scales = [new(1.12f), new(1.08f), new(1.1f), new(1.08f)],
        };
        var graph = new AnimationGraph().AddState("idle", idle).AddState("pressed", flash);
        graph.AddTransition("idle", "pressed").When(Splash.PressedParameter);
        return graph;
    }
}
