using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;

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
        focus.stage = stage;
        focus.opponentShade = Shade(engine, light, "opponent shade", darkOnLeft: true, x: -4.5f);
        focus.playerShade = Shade(engine, light, "player shade", darkOnLeft: false, x: 4.5f);

        // The stand-by singer comes on only in a story song, well into it: its pictures are painted on that schedule.
        game.boxPlayer = ArtBook.PaintedWhenShown(() =>
            engine.Instantiate(Weeks.Character("standby", "standby", Weeks.PlayerSpot, misses: true), game.player1Parent));
        game.boxPlayer.SetActive(false);
        light.AddComponent<StandbyPainter>().game = game;
    }

    static Sprite Shade(Engine engine, SceneObject parent, string name, bool darkOnLeft, float x)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(x, 0, 0);
        var sprite = Widgets.Sprite(obj, StageFocus.ShadeTexture(name, darkOnLeft), 10, 9);
        sprite.Size = new Vector2(9, 10);
        sprite.Color = Color.White.WithAlpha(0);
        return sprite;
    }
}

/// <summary>
/// The stage lighting: a shade falls over whichever side is not singing, following the stage controller's
/// "FocusOnEnemyBool", so the eye goes to the singer.
/// </summary>
public sealed class StageFocus : Component
{
    const float Shade = 0.45f;
    const float FadePerSecond = 3f;

    public AnimationController? stage;
    public Sprite? playerShade;
    public Sprite? opponentShade;

    protected override void Update()
    {
        if (stage == null || playerShade == null || opponentShade == null) return;
        var onOpponent = stage.GetBool(GameManager.FocusOnEnemy);
        var step = FadePerSecond * Time.DeltaTime;
        Fade(playerShade, onOpponent ? Shade : 0, step);
        Fade(opponentShade, onOpponent ? 0 : Shade, step);
    }

    static void Fade(Sprite shade, float target, float step)
    {
        var a = shade.Color.A;
        shade.Color = shade.Color.WithAlpha(a < target ? Math.Min(target, a + step) : Math.Max(target, a - step));
    }

    /// <summary>
    /// A shade picture: black, clear at the middle of the screen so no seam shows, and at full strength from a third
    /// of the way out, so the character standing in the middle of its half is wholly in it.
    /// </summary>
    public static Texture ShadeTexture(string name, bool darkOnLeft)
    {
        const int width = 64;
        var pixels = new byte[width * 4];
        for (var x = 0; x < width; x++)
        {
            var t = Math.Clamp((darkOnLeft ? 1 - x / (width - 1f) : x / (width - 1f)) * 3, 0, 1);
            pixels[x * 4 + 3] = (byte)(255 * t * t * (3 - 2 * t));
        }
        return new Texture(name, new RgbaImage(width, 1, pixels));
    }

    /// <summary>One white pixel, for plain tinted areas.</summary>
    public static Texture White { get; } = new("white", new RgbaImage(1, 1, [255, 255, 255, 255]));
}

/// <summary>
/// Paints the stand-by singer's pictures, handed out unpainted when the scene was built, off the frame loop a while
/// before a story song's character change: free play and a song left early never pay for them, and the change
/// itself finds them ready.
/// </summary>
public sealed class StandbyPainter : Component
{
    /// <summary>Seconds ahead of the change that painting starts: many times what it takes on a busy machine.</summary>
    public const double Lead = 20;

    public GameManager? game;

    /// <summary>The painting once started.</summary>
    public Task? Painting { get; private set; }

    protected override void Update()
    {
        if (Painting != null || game == null || GameData.gameMode != GameData.StoryMode || double.IsNaN(game.songStartTime)) return;
        if (Time.Time < game.songStartTime + SongEvent.ChangeSeconds - Lead) return;
        var names = ArtBook.Names.Where(n => n.StartsWith("standby/", StringComparison.Ordinal)).ToArray();
        Painting = Task.Run(() => ArtBook.Prepare(names));
    }
}
