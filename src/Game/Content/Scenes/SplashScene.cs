using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Music;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;
using Palette = TugOfTunes.Game.Content.Art.Palette;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The title scene "Splash": the first week's stage with both singers facing off, the title above them, a pulsing
/// prompt, and the loading bar that appears once the player presses anything.
/// </summary>
public static class SplashScene
{
    /// <summary>The title picture's box, in the picture's own proportions, and its gap below the banner's strip.</summary>
    static readonly Vector2 TitleSize = new(860, 196);
    const float TitleGap = 8;

    static readonly string[] Pictures = ["stage/0", "stage/0/front", "menu/title", "menu/prompt", "player/idle#0", "opponent/0/idle#0"];

    /// <summary>
    /// Renders the menu music and paints the title's pictures in the background while the consent scene is up, so
    /// that the title opens without waiting for them. (The main menu paints its own while it loads: pictures painted
    /// any earlier would be let go when the title loads, as no scene before it shows them.)
    /// </summary>
    public static void PrepareAhead()
    {
        _ = SoundCatalogue.RenderAhead(SoundEffects.MenuMusic);
        _ = Task.Run(() => ArtBook.Prepare(Pictures));
    }

    /// <summary>The title's load claims its pictures: those painted ahead are kept (and any let go since are
    /// painted again) before the scene is built.</summary>
    public static Task Prepare(SceneLoadProgress progress)
    {
        ArtBook.Prepare(Pictures);
        progress.Report(1);
        return Task.CompletedTask;
    }

    public static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Palette.Ink;
        var splash = engine.CreateObject("Splash").AddComponent<Splash>();

        var stage = engine.CreateObject("stage");
        Widgets.Sprite(stage, ArtBook.Get("stage/0"), 10, -100);
        Widgets.Sprite(engine.CreateObject("front", stage), ArtBook.Get("stage/0/front"), 10, 5);
        foreach (var (name, art, spot) in
                 new[] { ("player", "player", WeekBook.PlayerSpot), ("opponent", "opponent/0", WeekBook.OpponentSpot) })
        {
            var singer = engine.CreateObject(name);
            singer.Transform.Position = spot;
            // The first idle frame alone: asking for all of them would paint the rest, unseen, as the title comes up.
            Widgets.Sprite(singer, ArtBook.Get($"{art}/idle#0"), 4.6f, 0);
        }

        var prompt = engine.CreateObject("Press to start");
        prompt.Transform.Position = new Vector3(0, -3.3f, 0);
        Widgets.Sprite(prompt, ArtBook.Get("menu/prompt"), 1.6f, 50);
        var pressEnter = prompt.AddComponent<AnimationController>();
        pressEnter.Graph = PromptGraph(ArtBook.Get("menu/prompt"));
        splash.pressEnter = pressEnter;

        var ui = Widgets.Fill(engine, "Title interface", null).SceneObject;
        // The advert banner's strip runs along the top left from the title scene on: the lettering starts below it.
        var titleTop = HouseAdverts.BannerArea.Bottom + TitleGap;
        var title = Widgets.Rect(engine, "Title", ui, Anchor.Top, new(0, titleTop + TitleSize.Y / 2), TitleSize, new(0.5f))
            .SceneObject.AddComponent<UiImage>();
        title.Texture = ArtBook.Get("menu/title");
        // The bar belongs to the progress text, so both stay hidden until loading starts.
        var loading = Widgets.Label(Widgets.Rect(engine, "Loading", ui, Anchor.Bottom, new(0, -80), new(600, 40), new(0.5f)), "", 26);
        splash.slider = MainMenuScene.ProgressBar(engine, loading.SceneObject, new(0, 40), Anchor.Bottom);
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
            Tints = [Color.White, MainMenuScene.Gold, Color.White.WithAlpha(0.4f), MainMenuScene.Gold],
            Scales = [new(1.12f), new(1.08f), new(1.1f), new(1.08f)],
        };
        var graph = new AnimationGraph().AddState("idle", idle).AddState("pressed", flash);
        graph.AddTransition("idle", "pressed").When(Splash.PressedParameter);
        return graph;
    }
}
