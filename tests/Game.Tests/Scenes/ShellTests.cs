/*
 * Runs the game's shell and widgets on a headless engine, one frame at a time. The first test
 * loads scenes in turn and checks that the sound catalogue and the state object stay the same
 * instances throughout. The second sends key and pad presses to a button bound to confirm, then
 * hides its panel and changes its focus.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Scenes;

public class ShellTests
{
    [Fact]
    public void EveryScenePassesOnTheOneSoundCatalogueAndStateObjectItFound()
    {
        GameData.Reset();
        SongChoice.Choose("odd-friend", null, story: false);
        var runner = new HeadlessRunner(step: 1 / 60.0);
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Demo);
        runner.Frame();
        var catalogue = runner.Engine.FindAll<AudioManager>().Single();
        var state = runner.Engine.FindAll<GameData>().Single();

        // Demo is already loaded, so this order covers a change of scene, a reload of the same
        // scene and a return to the first. Single fails if a scene adds a second object as well as
        // if it loses the one.
        foreach (var scene in new[] { SceneNames.Prototype, SceneNames.Prototype, SceneNames.Demo })
        {
            runner.Load(scene);
            runner.Frame();
            Assert.Equal(scene, runner.Engine.Scenes.ActiveScene);
            Assert.Same(catalogue, runner.Engine.FindAll<AudioManager>().Single());
            Assert.Same(state, runner.Engine.FindAll<GameData>().Single());
        }
        Assert.Same(catalogue, AudioManager.instance);
        Assert.Empty(runner.Engine.Faults);
    }

    [Fact]
    public void ConfirmKeysPressOnlyAShownButtonAndFocusLightsItsFace()
    {
        var runner = new HeadlessRunner();
        var engine = runner.Engine;
        ArtCatalog.RegisterAll();
        var panel = Widgets.Panel(engine, "panel", new(400, 200));
        var button = Widgets.Button(engine, panel, "Go", new(0, 40));
        Widgets.BindConfirm(engine, button.Button);
        var clicks = 0;
        button.Button.Clicked += () => clicks++;

        // A frame runs between press and release so that the engine sees the key down. Two keys
        // and the pad's Start make the three clicks expected below.
        foreach (var key in new[] { Key.Enter, Key.Space })
        {
            runner.Press(key);
            runner.Frame();
            runner.Release(key);
        }
        runner.Press(PadButton.Start);
        runner.Frame();
        runner.Release(PadButton.Start);
        Assert.Equal(3, clicks);

        // The count must stay at three: the binding still exists, but its button is no longer
        // shown.
        panel.SetActive(false);
        runner.Press(Key.Enter);
        runner.Frame();
        Assert.Equal(3, clicks);

        var face = button.SceneObject.GetComponent<UiImage>()!;
        Assert.Equal("ui/button", face.Texture!.Name);
        button.Focused = true;
        Assert.Equal("ui/button/focus", face.Texture!.Name);
        button.Focused = false;
        Assert.Equal("ui/button", face.Texture!.Name);
    }
}
