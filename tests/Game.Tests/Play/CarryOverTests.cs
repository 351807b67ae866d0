/*
 * Plays through leaving and restarting a song on a test stage, then checks the static song choice
 * and the voice volume that the next start finds.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Input;
using TugOfTunes.Tests.Menus;

namespace TugOfTunes.Tests.Play;

/// <summary>What one song scene leaves behind in what outlives it (the shared choices, the sound catalogue) must not
/// change the next one.</summary>
public sealed class CarryOverTests
{
    [Fact]
    public void AStorySongQuitFromThePauseMenuLeavesTheNextWeekToStartAtItsFirstSong()
    {
        using var game = MenuStage.Start(SceneNames.Prototype, prefs => SavedProgress.Unlock(prefs, 0));
        SongChoice.Choose("moth-waltz", "easy", story: true);
        (GameData.weekID, GameData.songID) = (1, 2);
        // The scene loads with week 1, song 2 still chosen, which is the state that must not leak
        // into the new week.
        game.Engine.Scenes.Load(SceneNames.Prototype);
        game.Runner.Frame();
        UiManager.instance!.PauseBtnClicked();
        UiManager.instance.MenuBtnClicked();
        game.RunUntilScene(SceneNames.MainMenu);
        game.Runner.Frame();

        game.Loader.StartStroyMode(false);
        game.RunUntilScene(SceneNames.Prototype);
        game.Runner.Frame();

        // Starting story mode has to reset both numbers; a song index left at 2 would skip the
        // week's first songs.
        Assert.Equal((0, 0), (GameData.weekID, GameData.songID));
        Assert.Null(TugOfTunes.Game.Play.GameManager.instance!.problem);
    }

    [Fact]
    public void ARestartAfterAWrongPressStartsTheVoicesHeard()
    {
        var stage = SongStage.Open();
        stage.StartSong();
        stage.Runner.Press(Key.D);
        stage.Runner.Release(Key.D);
        stage.Runner.Frame();
        // Confirms that the wrong press really muted the voices; otherwise the final check would
        // prove nothing.
        Assert.Equal(0, stage.Game.songVoices!.Volume);

        stage.Ui.RestartBtnClicked();
        stage.StartSong();
        Assert.Equal(1, stage.Game.songVoices!.Volume);
    }
}
