using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Play;

/// <summary>A health-bar icon: it shows its losing picture while the bar leans far enough toward its side's loss.</summary>
public sealed class IconSpritesManager : Component
{
    /// <summary>Bar values at and beyond which the player's, or the opponent's, icon shows it losing.</summary>
    public const float PlayerLosingFrom = 140;
    public const float OpponentLosingUpTo = 60;

    public Slider? slider;
    public UiImage? icon;
    public Texture? winingIcon;
    public Texture? losingIcon;
    public bool isBoyfriend;

    protected override void Start()
    {
        slider = UiManager.instance?.scoreBar;
        icon = SceneObject.GetComponent<UiImage>();
        if (icon != null) icon.Texture = winingIcon;
        Log.Info(slider?.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "the health bar is missing");
    }

    protected override void Update()
    {
        if (slider == null || icon == null) return;
        var value = slider.Value;
        var losing = isBoyfriend ? value >= PlayerLosingFrom : value <= OpponentLosingUpTo;
        icon.Texture = losing ? losingIcon : winingIcon;
    }
}

/// <summary>A decoration that turns steadily, in game time.</summary>
// The lower-case name is the one the scenes know this component by.
#pragma warning disable CS8981
public sealed class radial : Component
{
    public const float DegreesPerSecond = 40;

    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}
#pragma warning restore CS8981
