/*
 * Drives the main menu and the settings page in a headless run with keys, pointer and pad, and
 * checks which button is lit and which panels are active. Each test starts its own MenuStage,
 * sends input through it or its Runner, and reads the outcome from the Loader, the SettingsMenu,
 * the MenuFocus or an engine service. The input helpers run a frame after the input so that the
 * menu can act on it before anything is asserted. MenuStage replaces process-wide state such as
 * Preferences.Shared, so every test holds it in a using declaration.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class MenuKeysTests
{
    /// <summary>
    /// Single throws unless the engine holds exactly one MenuFocus; "none" stands for no focused
    /// button, so a lost focus shows up as a plain string in the assertion.
    /// </summary>
    static string FocusedName(MenuStage menu) => menu.Engine.FindAll<MenuFocus>().Single().Focused?.SceneObject.Name ?? "none";

    [Fact]
    public void KeysMoveTheFocusAlongRowsFirstThenToTheNearestButtonAhead()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var trail = new List<string> { FocusedName(menu) };
        menu.Key(Key.Enter);
        menu.Runner.Seconds(0.3);
        foreach (var key in new[] { Key.Up, Key.Up, Key.Right, Key.Down, Key.Down, Key.Left })
        {
            // The name is read before the key is sent, so each entry shows the result of the key
            // before it. With the name at the start and the one after the loop, six keys give
            // eight entries.
            trail.Add(FocusedName(menu));
            menu.Key(key);
        }
        trail.Add(FocusedName(menu));

        // The two Downs it takes to get from ">" back to "Start" mirror the two Ups, which is why
        // "<" and ">" each appear twice in a row.
        Assert.Equal(["Story mode", "Start", "<", "<", ">", ">", "Start", "<"], trail);
    }

    [Fact]
    public void KeysOpenTheSettingsOverTheMenuRebindThereAndComeBack()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var settings = menu.Engine.FindAll<SettingsMenu>().Single();
        menu.Key(Key.Down);
        menu.Key(Key.Down);
        Assert.Equal("Settings", FocusedName(menu));
        menu.Key(Key.Enter);
        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.True(menu.Loader.contentPanel!.ActiveSelf, "the menu stays beneath the page");
        Assert.Equal("-", FocusedName(menu));
        menu.Key(Key.Escape);
        Assert.False(settings.SceneObject.ActiveSelf);
        // Focus returns to the button that opened the page, not to the menu's first button, so the
        // Enter that follows opens the settings again.
        Assert.Equal("Settings", FocusedName(menu));
        menu.Key(Key.Enter);
        Assert.True(settings.SceneObject.ActiveSelf);

        // Down the numbers to the first word, right to "Reset keys" and up reach a lane key's button; Enter there asks
        // for a key and is not taken as the key.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Up }) menu.Key(key);
        Assert.Equal("key", FocusedName(menu));
        menu.Key(Key.Enter);
        Assert.True(settings.AwaitingKey);
        // The inner ToArray calls make the comparison go by the keys themselves. Starting to wait
        // for a key must not change any binding yet.
        Assert.Equal(SettingKeys.DefaultLaneKeys.Select(k => k.ToArray()),
            menu.Engine.Get<PlayerSettings>().LaneKeys.Select(k => k.ToArray()));
        // While a key is awaited the arrows are keys to bind (this one plays another lane: refused), not moves, and
        // Enter is refused rather than pressing the lit button.
        menu.Key(Key.Down);
        Assert.Equal("key", FocusedName(menu));
        Assert.Contains("Down already plays the down lane", settings.message!.Text);
        menu.Key(Key.Enter);
        // A refused key does not end the wait; only an accepted key or Escape does.
        Assert.True(settings.AwaitingKey);
        Assert.Contains("Enter is kept", settings.message.Text);
        // Escape gives up the wait and stays on the page; the next Escape leaves it.
        menu.Key(Key.Escape);
        Assert.False(settings.AwaitingKey);
        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.Equal("Nothing changed.", settings.message.Text);

        menu.Key(Key.Escape);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.True(menu.Loader.contentPanel!.ActiveSelf);
        Assert.Equal("Settings", FocusedName(menu));
    }
}

public sealed class MenuPointerAndPadTests
{
    /// <summary>
    /// Taps the centre of the target: X 100 with width 40 gives 120. The tap goes to a screen
    /// position, not to the object, so whatever lies on top there receives it, and that is how the
    /// covered button is tested below.
    /// </summary>
    static void TapOn(MenuStage menu, SceneObject target, int pointer)
    {
        var rect = target.GetComponent<UiRect>()!.Rect;
        menu.Runner.Tap(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, pointer);
        menu.Runner.Frame();
    }

    /// <summary>
    /// Looks only inside the given page, so another page's "Back" cannot match, and skips objects
    /// of the same name without a Button. First throws when nothing matches.
    /// </summary>
    static SceneObject Named(SceneObject page, string name) =>
        page.SelfAndDescendants().First(o => o.Name == name && o.GetComponent<Button>() != null);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AClickOrATouchChangesPagesAndACoveringPanelTakesTheTaps(int pointer)
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var loader = menu.Loader;

        TapOn(menu, Named(loader.contentPanel!, "Story mode"), pointer);
        menu.Runner.Seconds(0.2);
        Assert.True(loader.storyModePanel!.ActiveSelf);
        // The seed unlocks only 0 and sets no coins, so one step further the unlock button leads
        // to the out-of-coins panel.
        loader.Next();
        TapOn(menu, loader.unlockBtn!, pointer);
        Assert.True(loader.outOfCoinsPanel!.ActiveSelf);
        // The start button lies under the panel's shade: the tap stops there.
        TapOn(menu, Named(loader.storyModePanel!, "Back"), pointer);
        Assert.True(loader.storyModePanel!.ActiveSelf);
        TapOn(menu, Named(loader.outOfCoinsPanel!, "Close"), pointer);
        Assert.False(loader.outOfCoinsPanel!.ActiveSelf);
        // The same tap had no effect while the panel was open. That it now leaves the page shows
        // the panel had stopped it.
        TapOn(menu, Named(loader.storyModePanel!, "Back"), pointer);
        Assert.True(loader.contentPanel!.ActiveSelf);
    }

    [Fact]
    public void ThePadMovesPressesAndGoesBackAndEscapeClosesAnOverlayFirst()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var loader = menu.Loader;
        // Press and release both come before the single frame, so a button that goes down and up
        // within one frame must still count.
        void Pad(PadButton button)
        {
            menu.Runner.Press(button);
            menu.Runner.Release(button);
            menu.Runner.Frame();
        }

        Pad(PadButton.DpadDown);
        Pad(PadButton.FaceDown);
        menu.Runner.Seconds(0.2);
        Assert.True(loader.freePlayPanel!.ActiveSelf);
        Pad(PadButton.FaceRight);
        Assert.True(loader.contentPanel!.ActiveSelf);

        // The Loader's methods are called directly to reach the overlay quickly; the two Escapes
        // after them are what is being tested.
        loader.StoryModeClicked();
        menu.Runner.Seconds(0.2);
        loader.Next();
        loader.UnlockWeek();
        menu.Key(Key.Escape);
        Assert.False(loader.outOfCoinsPanel!.ActiveSelf);
        Assert.True(loader.storyModePanel!.ActiveSelf);
        menu.Key(Key.Escape);
        Assert.True(loader.contentPanel!.ActiveSelf);
    }
}

public sealed class QuitKeysTests
{
    static string FocusedName(MenuStage menu) => menu.Engine.FindAll<MenuFocus>().Single().Focused?.SceneObject.Name ?? "none";

    [Fact]
    public void EscapeOnTheFirstPageAsksFirstStayIsLitAndQuitAsksTheHostToClose()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var panel = menu.Loader.quitPanel!;
        // Asked is the only sign of quitting read here: it must stay false through Stay and
        // Escape, and turn true once the panel's Quit is pressed.
        var quit = menu.Engine.Get<QuitRequest>();
        menu.Key(Key.Escape);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Stay", FocusedName(menu));
        menu.Key(Key.Enter);
        Assert.False(panel.ActiveSelf);
        Assert.False(quit.Asked);
        Assert.Equal("Story mode", FocusedName(menu));

        // Staying put the focus back on "Story mode", so three Downs are counted from the top of
        // the menu.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down }) menu.Key(key);
        Assert.Equal("Quit", FocusedName(menu));
        menu.Key(Key.Enter);
        Assert.True(panel.ActiveSelf);
        menu.Key(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.False(quit.Asked);
        menu.Key(Key.Enter);
        // The panel opens with "Stay" lit, and Left moves to the panel's own "Quit". The menu
        // button has the same name, so it is the Enter below, setting Asked, that tells the two
        // apart.
        menu.Key(Key.Left);
        Assert.Equal("Quit", FocusedName(menu));
        menu.Key(Key.Enter);
        Assert.True(quit.Asked);
    }
}

public sealed class SettingsKeysTests
{
    static string FocusedName(MenuStage menu) => menu.Engine.FindAll<MenuFocus>().Single().Focused?.SceneObject.Name ?? "none";

    /// <summary>
    /// Unlike MenuStage.Key, this runs a frame between press and release, so the key is seen held
    /// and then let go.
    /// </summary>
    static void Tap(MenuStage menu, Key key)
    {
        menu.Runner.Press(key);
        menu.Runner.Frame();
        menu.Runner.Release(key);
        menu.Runner.Frame();
    }

    [Fact]
    public void ARefusedKeyLeavesTheRebindWaitingForTheVeryNextKey()
    {
        // At 500 frames a second a frame is 2 ms and a whole Tap 4 ms. The key after the refused
        // one therefore comes almost at once, and any pause that swallowed it would leave
        // AwaitingKey true.
        using var menu = MenuStage.Start(SceneNames.Settings, fps: 500);
        var settings = menu.Engine.FindAll<SettingsMenu>().Single();
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Right, Key.Up }) Tap(menu, key);
        Tap(menu, Key.Enter);
        Assert.True(settings.AwaitingKey);
        Tap(menu, Key.D);
        Assert.Contains("D already plays the left lane", settings.message!.Text);
        Tap(menu, Key.G);
        Assert.False(settings.AwaitingKey);
        // The key path above ends on the button for the first key of the lane at index 3, so that
        // is where G must land.
        Assert.Equal(Key.G, menu.Engine.Get<PlayerSettings>().LaneKeys[3][0]);
    }
}
