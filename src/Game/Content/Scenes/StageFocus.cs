using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Game.Content.Scenes;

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
