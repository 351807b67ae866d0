using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// A bar showing <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/> (the range set when the scene
/// is built). The value always stays within the range: writes outside it are held at the nearer end.
/// </summary>
public sealed class Slider : Widget
{
    float min;
    float max = 1;
    float value;

    public float Min
    {
        get => min;
        set
        {
            if (!Finite(value, nameof(Min))) return;
            min = value;
            if (max < min) max = min;
            this.value = Math.Clamp(this.value, min, max);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            if (!Finite(value, nameof(Max))) return;
            max = value;
            if (min > max) min = max;
            this.value = Math.Clamp(this.value, min, max);
        }
    }

    public float Value
    {
        get => value;
        set
        {
            if (Finite(value, nameof(Value))) this.value = Math.Clamp(value, min, max);
        }
    }

    /// <summary>The value's place in the range, 0 at <see cref="Min"/> and 1 at <see cref="Max"/>.</summary>
    public float NormalizedValue => max > min ? (value - min) / (max - min) : 0;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public Color Background { get; set; } = new(0.15f, 0.15f, 0.2f);

    public Color Fill { get; set; } = new(0.3f, 0.8f, 0.4f);

    public float Radius { get; set; }

    internal override void Draw(IGraphics graphics, in Placement at, Color tint)
    {
        var r = at.Rect;
        graphics.FillRect(r, Background * tint, Radius);
        var width = r.Width * NormalizedValue;
        if (width <= 0) return;
        var x = Direction == SliderDirection.RightToLeft ? r.Right - width : r.X;
        graphics.FillRect(new Rect(x, r.Y, width, r.Height), Fill * tint, MathF.Min(Radius, width / 2));
    }

    // A slider that took NaN would hold it for good and every comparison with it would fail: refuse it instead.
    bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Error($"slider on '{(IsAlive ? SceneObject.Name : "?")}': {what} {v} ignored");
        return false;
    }
}
