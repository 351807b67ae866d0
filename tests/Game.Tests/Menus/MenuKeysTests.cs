using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

[Collection(LogCaptureCollection.Name)]
public sealed class MenuKeysTests
{
    static string FocusedName(MenuStage menu) => menu.Engine.FindAll<MenuFocus>().Single().Focused?.SceneObject.Name ?? "none";

    [Fact]
    public void Keys_move_the_focus_along_rows_first_then_to_the_nearest_button_ahead()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var trail = new List<string> { FocusedName(menu) };
        menu.Key(Key.Enter);
        menu.Runner.Seconds(0.3);
        foreach (var key in new[] { Key.Up, Key.Up, Key.Right, Key.Down, Key.Down, Key.Left })
        {
            trail.Add(FocusedName(menu));
            menu.Key(key);
        }
        trail.Add(FocusedName(menu));

        Assert.Equal(["Story mode", "Start", "<", "<", ">", ">", "Start", "<"], trail);
    }
}
