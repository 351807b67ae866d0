/*
 * Builds the health bar, the icon parents and the four lane controls once, then hands them to
 * UiManager and GameManager through their fields. Both holders are left inactive, so other code
 * must activate them. SongSceneHud.Build reads scoreBarHolder and controlsHolder, so it has to run
 * after this; otherwise it finds them null and skips its wiring. The countdown pictures are only
 * templates here, with no object made until one is instantiated.
 */
using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene's play interface, hidden until the countdown ends: the health bar with the two icons (and the
/// stand-by singer's, hidden until the story event that brings it on), and the four lane controls bound to the lane
/// keys; and the countdown pictures before it.
/// </summary>
public static class SongSceneInterface
{
    public static void Build(SongSceneRefs scene)
    {
        var (engine, game, ui) = (scene.Engine, scene.Game, scene.Ui);
        var bar = Widgets.Rect(engine, "Health bar", null, Anchor.Bottom, new(0, -70), new(560, 22), new(0.5f, 1));
        ui.scoreBarHolder = bar.SceneObject;
        var slider = Widgets.Fill(engine, "Bar", bar.SceneObject).SceneObject.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = UiManager.OutOfHealthAt;
        // Half of the maximum, so the bar starts level between the two sides.
        slider.Value = UiManager.OutOfHealthAt / 2;
        slider.Radius = 11;
        slider.Fill = new Color(0.92f, 0.3f, 0.4f);
        slider.Background = new Color(0.3f, 0.85f, 0.5f);
        ui.scoreBar = slider;
        // Both icon parents are children of this point, so whatever moves it carries the icons
        // along.
        var split = Centre(engine, "Bar split", bar.SceneObject);
        split.AddComponent<BarSplit>().bar = slider;
        game.player1IconParent = Centre(engine, "Player icon", split);
        game.player2IconParent = Centre(engine, "Opponent icon", split);
        var standbyIcon = engine.Instantiate(WeekBook.StandbyIcon, game.player1IconParent);
        standbyIcon.GetComponent<UiRect>()!.AnchoredPosition = GameManager.PlayerIconPosition;
        standbyIcon.SetActive(false);
        game.boxPlayerIcon = standbyIcon;
        bar.SceneObject.SetActive(false);

        var holder = Widgets.Fill(engine, "Lane controls", null).SceneObject;
        ui.controlsHolder = holder;
        // Indexed by lane, so the order left, down, up, right must match LaneX, PoseWords and the
        // lane pictures in both arrays.
        Action[] presses = [game.BtnLeftPressed, game.BtnDownPressed, game.BtnUpPressed, game.BtnRightPressed];
        Action[] releases = [game.BtnLeftUp, game.BtnDownUp, game.BtnUpUp, game.BtnRightUp];
        var lanes = engine.Get<LaneControls>();
        for (var lane = 0; lane < 4; lane++)
        {
            // Centre of the control from the top left. At 120 wide and 130 apart, lane 0 spans 700
            // to 820 and lane 1 starts at 830, leaving a 10 pixel gap.
            var at = new Vector2(SongScene.LaneX[lane], 590);
            var control = Widgets.Rect(engine, $"Lane {SongSceneArt.PoseWords[lane]}", holder, Anchor.TopLeft, at,
                new(120, 100), new(0.5f));
            control.SceneObject.AddComponent<UiImage>().Texture = ArtBook.Get($"ui/lane/{lane}");
            var press = control.SceneObject.AddComponent<PressControl>();
            press.Pressed += presses[lane];
            press.Released += releases[lane];
            lanes.Bind(lane, press);
        }
        holder.SetActive(false);

        ui.readyImg = Countdown("ready");
        ui.setImg = Countdown("set");
        ui.goImg = Countdown("go");
    }

    /// <summary>A point at the middle of PARENT for what hangs from it.</summary>
    static SceneObject Centre(Engine engine, string name, SceneObject parent) =>
        Widgets.Rect(engine, name, parent, Anchor.Center, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;

    /// <summary>
    /// The lambda runs at each instantiation, on the engine passed to it, and places the picture in
    /// world units rather than canvas pixels.
    /// </summary>
    static Template Countdown(string word) => new($"countdown {word}", engine =>
    {
        var obj = engine.CreateObject($"Countdown {word}");
        obj.Transform.Position = new Vector3(-1.5f, 0.8f, 0);
        Widgets.Sprite(obj, ArtBook.Get($"countdown/{word}"), 2.4f, 40);
        return obj;
    });
}
