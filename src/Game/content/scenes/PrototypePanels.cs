using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene's panels, each with one button the confirm keys press: the start panel, the revive offer when
/// the player runs out of health, and the message that says why a song cannot be played or how it went.
/// </summary>
public static class PrototypePanels
{
    public static void Build(PrototypeRefs scene)
    {
        var (engine, ui) = (scene.Engine, scene.Ui);
        // The panels stand between the two singers, narrow enough to leave both faces in view.
        var start = Widgets.Panel(engine, "Start panel", new(440, 250));
        ui.startPanel = start;
        Widgets.Text(engine, start, "Title", SongChoice.Describe(), 36, new(0, -62));
        ui.keysHint = Widgets.Text(engine, start, "Keys", LaneControls.Describe(), 22, new(0, -14));
        ui.keysHint.Color = Widgets.Hint;
        var startButton = Button(engine, start, "Start", new(0, 66));
        startButton.Clicked += () => ui.StartGame(start);

        var outOfHealth = Widgets.Panel(engine, "Out of health", new(440, 270));
        ui.outOfHealthPanel = outOfHealth;
        Widgets.Text(engine, outOfHealth, "Heading", "Out of health!", 38, new(0, -80)).Font = Font.Bold;
        ui.outOfHealthText = Widgets.Text(engine, outOfHealth, "Countdown", "", 28, new(0, -26));
        Button(engine, outOfHealth, "Give up", new(0, 72)).Clicked += ui.GameOver;
        outOfHealth.SetActive(false);

        // Tall enough for the results: the counts, the accuracy and grade, and the timing.
        var message = Widgets.Panel(engine, "Message", new(600, 400));
        ui.messagePanel = message;
        ui.messageText = Widgets.Text(engine, message, "Message text", "", 26, new(0, -70));
        Button(engine, message, "Continue", new(0, 140)).Clicked += ui.MessageContinue;
        message.SetActive(false);

        if (Autoplay.enabled) scene.Game.SceneObject.AddComponent<Autoplay>().startButton = startButton;
    }

    static Button Button(Engine engine, SceneObject panel, string caption, System.Numerics.Vector2 at)
    {
        var button = Widgets.Button(engine, panel, caption, at).Button;
        Widgets.BindConfirm(engine, button);
        return button;
    }
}
