using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content;

/// <summary>The scene the game opens until the real ones exist: one of each kind of drawing and control.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(Engine engine) =>
        engine.Scenes.Register(new SceneDefinition(Name, Build));

    static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = new Color(0.1f, 0.1f, 0.2f);
    }
}
