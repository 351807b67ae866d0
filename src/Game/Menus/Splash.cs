using System.Collections;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// The title scene's controller: starts the menu music, makes week 0 playable, and on the player's first press loads
/// the main menu behind the progress bar. Presses after the first are ignored, so one load runs and the confirm sound
/// plays once.
/// </summary>
public sealed class Splash : Component
{
    public const string PressedParameter = "EnterPressed";

    public AnimationController? pressEnter;
    public AsyncSceneLoad? async;
    public Label? loadingTxt;
    public Slider? slider;

    bool loading;

    protected override void Start()
    {
        AudioManager.instance?.Play("Splash-Intro");
        SavedProgress.Unlock(Preferences.Shared, 0);
    }

    public void MainMenu()
    {
        if (loading) return;
        loading = true;
        AudioManager.instance?.Play("Confirm-Menu");
        StartRoutine(LoadMainMenu());
    }

    public IEnumerator LoadMainMenu()
    {
        loadingTxt?.SceneObject.SetActive(true);
        pressEnter?.SetBool(PressedParameter, true);
        yield return Wait.Seconds(0.08);
        async = SceneLoading.Begin(Engine, SceneNames.MainMenu);
        yield return SceneLoading.Follow(async, slider, loadingTxt);
    }
}
