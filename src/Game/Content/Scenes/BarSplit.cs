using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>Keeps the health-bar icons at the point where the bar's two colours meet.</summary>
public sealed class BarSplit : Component
{
    public Slider? bar;

    protected override void Update()
    {
        if (bar == null || SceneObject.GetComponent<UiRect>() is not { } rect || bar.SceneObject.GetComponent<UiRect>() is not { } barRect)
            return;
        var width = barRect.Rect.Width;
        rect.AnchoredPosition = new Vector2((bar.NormalizedValue - 0.5f) * width, 0);
    }
}
