using System.Collections;
using System.Globalization;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// Loading with progress: the scene is prepared with activation held while the bar and "Loading N%" follow the
/// preparation; at exactly 0.9 the bar is filled and the scene may replace the current one.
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

    /// <summary>Runs until LOAD is done (or, for a load that could not start, at once); meant to be yielded from.</summary>
    public static IEnumerator Follow(AsyncSceneLoad? load, Slider? slider, Label? text)
    {
        if (load == null) yield break;
        while (!load.IsDone)
        {
            var progress = load.Progress;
            var shown = progress;
            if (progress == 0.9f)
            {
                shown = 1;
                load.AllowSceneActivation = true;
            }
            if (slider != null)
            {
                slider.Value = shown;
                shown = slider.NormalizedValue;
            }
            if (text != null) text.Text = "Loading " + ((int)(shown * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            yield return null;
        }
    }
}
