using System.Globalization;
using System.Numerics;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content;

/// <summary>
/// What <c>--dev</c> adds: a timing overlay in every scene, and on the main menu a panel whose buttons run the
/// wallet's developer checks (a rewarded video that pays nothing, a logged wait).
/// </summary>
public static class DevTools
{
    /// <summary>The overlay sits above every page and panel, the banner's canvas included.</summary>
    public const int OverlayOrder = 40;

    public const float WaitSeconds = 3;

    public static void AddOverlay(Engine engine)
    {
        if (!engine.Get<RunChoices>().Dev) return;
        // Two short lines in the bottom right corner: clear of the banner, the wallet, the song's score and the menus'
        // key hint; only the more-games panel's lower edge lies under it.
        var strip = Widgets.Panel(engine, "Developer overlay", new(330, 54), null, Anchor.BottomRight, new(-6, -6));
        strip.AddComponent<Canvas>().SortOrder = OverlayOrder;
        var label = Widgets.Label(Widgets.Rect(engine, "Figures", strip, Anchor.Center, Vector2.Zero, new(310, 48), new(0.5f)), "", 17,
            TextAlign.Left);
        strip.AddComponent<DevOverlay>().label = label;
    }

    /// <summary>The main menu's developer panel, at the first page's bottom left.</summary>
    public static void AddPanel(Engine engine, SceneObject page, Loader loader)
    {
        if (!engine.Get<RunChoices>().Dev) return;
        var panel = Widgets.Panel(engine, "Developer", new(250, 190), page, Anchor.BottomLeft, new(24, -80));
        Widgets.Text(engine, panel, "Heading", "Developer", 22, new(0, -70)).Color = Widgets.Hint;
        Widgets.Button(engine, panel, "Test reward", new(0, -18), new(220, 56), 24).Button.Clicked += loader.TestReward;
        Widgets.Button(engine, panel, $"Wait {WaitSeconds:0} s", new(0, 50), new(220, 56), 24).Button.Clicked +=
            () => loader.WaitMoment(WaitSeconds);
    }
}

/// <summary>
/// Drawn frames a second and their mean interval, logic frames a second, and the song clock with its lead over the
/// game clock, refreshed four times a second so the figures can be read.
/// </summary>
public sealed class DevOverlay : Component
{
    const double Refresh = 0.25;

    public Label? label;

    double since = double.NaN;
    long drawnAtStart;
    long logicAtStart;

    protected override void Update()
    {
        var time = Engine.Time;
        var drawn = Engine.Get<DrawingSystem>().FramesDrawn;
        if (double.IsNaN(since)) (since, drawnAtStart, logicAtStart) = (time.RealTime, drawn, time.FrameCount);
        var elapsed = time.RealTime - since;
        if (elapsed < Refresh || label == null) return;
        var draws = (drawn - drawnAtStart) / elapsed;
        var logic = (time.FrameCount - logicAtStart) / elapsed;
        label.Text = string.Create(CultureInfo.InvariantCulture,
            $"draw {draws:0} fps, {(draws > 0 ? 1000 / draws : 0):0.0} ms  logic {logic:0} Hz\n{SongFigures()}");
        (since, drawnAtStart, logicAtStart) = (time.RealTime, drawn, time.FrameCount);
    }

    string SongFigures()
    {
        if (GameManager.instance is not { } game || !Singleton.IsLive(game, Engine) || !game.gameStarted) return "no song";
        var clock = Engine.Get<ArrowClock>();
        return string.Create(CultureInfo.InvariantCulture, $"song {clock.Now:0.000} s  lead {clock.Clock.Lead * 1000:+0.0;-0.0} ms");
    }
}
