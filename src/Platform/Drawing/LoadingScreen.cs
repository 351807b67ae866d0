using System.Numerics;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// What the window shows while the first scene is still being prepared: a title over a progress bar, drawn with
/// plain shapes and text so that it needs no picture painted first and can be on screen moments after the window
/// opens. The bar's fill runs through <see cref="BarColors"/> from left to right.
/// </summary>
public sealed record LoadingScreen(string Title, Color Background, Color TitleColor, Color Track, IReadOnlyList<Color> BarColors)
{
    const float TitleSize = 88;
    const float BarWidth = 560;
    const float BarHeight = 22;

    public void Draw(IGraphics g, float progress)
    {
        g.Begin(Background);
        var title = g.MeasureText(Title, Font.Bold, TitleSize);
        var titleAt = new Vector2((Letterbox.CanvasWidth - title.X) / 2, Letterbox.CanvasHeight * 0.36f);
        g.DrawText(Title, Font.Bold, titleAt + new Vector2(0, 5), TitleSize, Track);
        g.DrawText(Title, Font.Bold, titleAt, TitleSize, TitleColor);

        var bar = new Rect((Letterbox.CanvasWidth - BarWidth) / 2, titleAt.Y + title.Y + 48, BarWidth, BarHeight);
        g.FillRect(bar, Track, BarHeight / 2);
        // The fill is the bar's colours side by side, each segment showing once the progress reaches it.
        var filled = BarWidth * Math.Clamp(progress, 0, 1);
        var segment = BarWidth / BarColors.Count;
        g.SetClip(new Rect(bar.X, bar.Y, filled, BarHeight));
        for (var i = 0; i < BarColors.Count; i++)
        {
            g.FillRect(new Rect(bar.X + i * segment, bar.Y, segment + (i < BarColors.Count - 1 ? BarHeight : 0), BarHeight), BarColors[i],
                i is 0 || i == BarColors.Count - 1 ? BarHeight / 2 : 0);
        }

        g.ClearClip();
        g.End();
    }
}
