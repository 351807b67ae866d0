using TugOfTunes.Game.Content.Pages;
using TugOfTunes.Game.Menus;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The settings page as a scene of its own, for a menu that loads it rather than laying the page over itself.
/// Leaving it loads <see cref="ReturnTo"/>.
/// </summary>
public static class SettingsScene
{
    /// <summary>The scene to go back to: the menus (the song scene would have no song chosen to play).</summary>
    public const string ReturnTo = SceneNames.MainMenu;

    public static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = new Color(0.09f, 0.06f, 0.16f);
        var focus = engine.CreateObject("Keys").AddComponent<MenuFocus>();
        var menu = SettingsPage.Build(engine, () => engine.Scenes.Load(ReturnTo), focus);
        SettingsPage.Open(menu);
        if (engine.Get<RunChoices>().StartOnCalibration) menu.OpenCalibration();
    }
}
