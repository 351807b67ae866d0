/*
 * Builds the song scene's stage and hands its objects to the game manager. The manager and
 * StageFocus share one AnimationController: StageFocus reads its focus flag on each update and
 * fades the two sprites from Shade to match. The stand-by singer comes last because it hangs under
 * the player's parent, which must exist first.
 */
using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>The song scene's stage: where the week's pictures and characters go, and the light over them.</summary>
public static class SongSceneStage
{
    public static void Build(SongSceneRefs scene)
    {
        var (engine, game) = (scene.Engine, scene.Game);
        game.backgroundParent = engine.CreateObject("Backgrounds");
        game.player1Parent = engine.CreateObject("Player");
        game.player2Parent = engine.CreateObject("Opponent");
        game.gfParent = engine.CreateObject("Companion");

        var light = engine.CreateObject("Stage light");
        var wash = Widgets.Sprite(light, StageFocus.White, 10, 8);
        wash.Size = new Vector2(20, 10);
        var stage = light.AddComponent<AnimationController>();
        stage.Graph = SongSceneArt.Stage(StageFocus.White);
        game.bgAnim = stage;
        var focus = light.AddComponent<StageFocus>();
        // StageFocus does nothing until this controller and both shades are set.
        focus.stage = stage;
        focus.opponentShade = Shade(engine, light, "opponent shade", darkOnLeft: true, x: -4.5f);
        focus.playerShade = Shade(engine, light, "player shade", darkOnLeft: false, x: 4.5f);

        // The stand-by singer comes on only in a story song, well into it: its pictures are painted on that schedule.
        game.boxPlayer = ArtBook.PaintedWhenShown(() =>
            engine.Instantiate(WeekBook.Character("standby", "standby", WeekBook.PlayerSpot, misses: true), game.player1Parent));
        game.boxPlayer.SetActive(false);
        // In story mode, starts painting the "standby/" pictures on a worker 20 seconds before the
        // change.
        light.AddComponent<StandbyPainter>().game = game;
    }

    static Sprite Shade(Engine engine, SceneObject parent, string name, bool darkOnLeft, float x)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(x, 0, 0);
        var sprite = Widgets.Sprite(obj, StageFocus.ShadeTexture(name, darkOnLeft), 10, 9);
        // Nine wide and centred at -4.5 or 4.5, the shades span -9 to 0 and 0 to 9, meeting where
        // their texture is clear.
        sprite.Size = new Vector2(9, 10);
        // Starts invisible; StageFocus raises the alpha to 0.45 at most.
        sprite.Color = Color.White.WithAlpha(0);
        return sprite;
    }
}
