using System.Collections;
using System.Globalization;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// Loading with progress, for the title, the main menu and the song scene alike: the scene is prepared with activation
/// held while the bar and "Loading N%" follow the preparation; at exactly 0.9 the bar is filled and the scene may
/// replace the current one.
/// </summary>
public static class SceneLoading
{
    /// <summary>Starts preparing SCENE with its activation held from the start, so that even a scene ready at once
    /// waits for the bar; null (logged by the loader) for an unknown scene.</summary>
    public static AsyncSceneLoad? Begin(Engine engine, string scene)
    {
        var load = engine.Scenes.LoadAsync(scene);
        if (load != null) load.AllowSceneActivation = false;
        return load;
    }

    /// <summary>"Loading " and the share done in whole percent, the menus' wording.</summary>
    public static string WholePercent(float share) => "Loading " + ((int)(share * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Runs until LOAD is done (or, for a load that could not start, at once); meant to be yielded from. The
    /// text says the bar's share in WORDING (whole percent unless given); SHOWN hears each share shown.</summary>
    public static IEnumerator Follow(AsyncSceneLoad? load, Slider? slider, Label? text, Func<float, string>? wording = null,
        Action<float>? shown = null)
    {
        if (load == null) yield break;
        wording ??= WholePercent;
        while (!load.IsDone)
        {
            var progress = load.Progress;
            var share = progress;
            if (progress == 0.9f)
            {
                share = 1;
                load.AllowSceneActivation = true;
            }
            if (slider != null)
            {
                slider.Value = share;
                share = slider.NormalizedValue;
            }
            if (text != null) text.Text = wording(share);
            shown?.Invoke(share);
            yield return Wait.Frame;
        }
    }
}
