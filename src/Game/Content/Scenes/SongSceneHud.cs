using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene's read-outs (<see cref="PlayHud"/>): the score plate at the bottom left, the hit-error meter above the
/// receptors (arrows rise into the receptors from below, so the meter stands where nothing travels), a "miss" under
/// each receptor, the dark strip behind the lanes (between the stage's shade and the receptors), and the rule that
/// shows or hides the on-screen lane controls.
/// </summary>
public static class SongSceneHud
{
    const float MeterY = 26;
    const float MeterHeight = 14;
    const int Ticks = 32;
    const int StripOrder = 12;

    public static void Build(SongSceneRefs scene)
    {
        var engine = scene.Engine;
        var hud = engine.CreateObject("Play read-outs").AddComponent<PlayHud>();
        var root = Widgets.Fill(engine, "Read-outs", null).SceneObject;
        hud.root = root;

        // Bottom left, clear of the advert banner and the pause button at the top left, and narrow enough to end
        // before the health bar's left end, where the opponent's icon stands when the player is far ahead.
        var plate = Widgets.Rect(engine, "Score plate", root, Anchor.BottomLeft, new(16, -16), new(230, 100), new(0, 1));
        plate.SceneObject.AddComponent<UiImage>().Color = new Color(0.03f, 0.02f, 0.08f, 0.6f);
        hud.scoreText = Line(engine, plate.SceneObject, "Score", 6, 28, Font.Bold);
        hud.chainText = Line(engine, plate.SceneObject, "Combo", 40, 22, Font.Regular);
        hud.accuracyText = Line(engine, plate.SceneObject, "Accuracy", 68, 22, Font.Regular);

        // Above the score plate; only a practice run shows it.
        var practice = Widgets.Rect(engine, "Practice line", null, Anchor.BottomLeft, new(16, -124), new(700, 34), new(0, 1));
        practice.SceneObject.AddComponent<UiImage>().Color = new Color(0.03f, 0.02f, 0.08f, 0.6f);
        scene.Game.practiceLine = Widgets.Label(practice, "", 24, TextAlign.Left);
        scene.Game.practiceLine.Color = Color.FromHex("#FFE27A");
        practice.SceneObject.SetActive(false);

        float left = SongScene.LaneX[0], right = SongScene.LaneX[^1];
        var meter = Widgets.Rect(engine, "Hit-error meter", root, Anchor.TopLeft, new((left + right) / 2, MeterY),
            new(right - left, MeterHeight), new(0.5f));
        meter.SceneObject.AddComponent<UiImage>().Color = new Color(0.03f, 0.02f, 0.08f, 0.55f);
        // The note time: a tick on this line was hit dead on.
        Widgets.Rect(engine, "On time", meter.SceneObject, Anchor.Center, Vector2.Zero, new(2, MeterHeight + 8), new(0.5f))
            .SceneObject.AddComponent<UiImage>().Color = Color.White.WithAlpha(0.8f);
        hud.meter = meter;
        hud.ticks = Enumerable.Range(0, Ticks).Select(i =>
        {
            var tick = Widgets.Rect(engine, $"Tick {i}", meter.SceneObject, Anchor.Center, Vector2.Zero, new(3, MeterHeight), new(0.5f))
                .SceneObject.AddComponent<UiImage>();
            // Clear until a hit places it.
            tick.Color = Color.White.WithAlpha(0);
            return tick;
        }).ToArray();

        hud.missTexts = SongScene.LaneX.Select((x, lane) =>
        {
            var rect = Widgets.Rect(engine, $"Miss {lane}", root, Anchor.TopLeft, new(x, hud.MissTop), new(140, 40), new(0.5f));
            var label = Widgets.Label(rect, "miss", 30);
            label.Font = Font.Bold;
            rect.SceneObject.SetActive(false);
            return label;
        }).ToArray();

        var strip = engine.CreateObject("Lane strip");
        Widgets.Sprite(strip, ArtBook.Get("hud/strip"), 10, StripOrder);
        strip.SetActive(false);
        hud.laneStrip = strip;
        root.SetActive(false);

        hud.healthBar = scene.Ui.scoreBarHolder?.GetComponent<UiRect>();
        if (scene.Ui.controlsHolder is { } lanes)
        {
            hud.laneControls = lanes.Children.Select(o => o.GetComponent<UiRect>())
                .OfType<UiRect>().Where(r => r.SceneObject.GetComponent<PressControl>() != null).ToArray();
            lanes.AddComponent<LaneButtonsView>().images =
                lanes.SelfAndDescendants().Select(o => o.GetComponent<UiImage>()).OfType<UiImage>().ToArray();
        }
    }

    static Label Line(Engine engine, SceneObject plate, string name, float y, float size, Font font)
    {
        var label = Widgets.Label(Widgets.Rect(engine, name, plate, Anchor.TopLeft, new(14, y), new(206, 30), Vector2.Zero),
            "", size, TextAlign.Left);
        label.Font = font;
        return label;
    }
}
