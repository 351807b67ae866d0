using System.Globalization;
using System.Numerics;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Play;

/// <summary>
/// The play interface's read-outs: score, chain and accuracy; the hit-error meter beside the receptors (a tick per hit,
/// early to the left and late to the right, coloured by judgement, fading); a "miss" under a lane and a red flash of
/// its receptor when an arrow leaves it unhit; and the dark strip behind the lanes. The read-outs show with the
/// health bar, the strip with the receptors.
/// </summary>
public sealed class PlayHud : Component
{
    public const double TickSeconds = 2;
    public const double MissSeconds = 0.5;
    public const double FlashSeconds = 0.25;

    static readonly Color MissRed = Color.FromHex("#FF4D6A");

    public SceneObject? root;
    public SceneObject? laneStrip;
    public Label? scoreText;
    public Label? chainText;
    public Label? accuracyText;

    /// <summary>The meter's rectangle: its width spans the widest judgement window either side of the note time.</summary>
    public UiRect? meter;
    public UiImage[] ticks = [];
    public Label[] missTexts = [];

    /// <summary>What moves to the other edge with the receptors when the arrows fall: the health bar (to the top, below
    /// the banner) and the on-screen lane controls (to the top, as the receptors take the bottom).</summary>
    public UiRect? healthBar;
    public UiRect[] laneControls = [];

    /// <summary>Canvas height of the health bar's top edge while it stands at the top.</summary>
    public float healthBarTop = 150;

    double[] tickAt = [];
    int nextTick;
    (int, int, int, int, int, int, int) shownJudged = (-1, -1, -1, -1, -1, -1, -1);
    int hitsShown;
    readonly double[] missAt = [double.NaN, double.NaN, double.NaN, double.NaN];
    readonly float[] flashShown = new float[4];

    Sprite? strip;
    bool facingDown;
    float meterUp, missUp, healthBarUp;
    Anchor healthBarAnchor;
    Vector2 healthBarPivot;
    float stripLeft = float.NaN, stripRight = float.NaN;

    protected override void Start()
    {
        tickAt = Enumerable.Repeat(double.NaN, ticks.Length).ToArray();
        strip = laneStrip?.GetComponent<Sprite>();
        (meterUp, missUp) = (meter?.AnchoredPosition.Y ?? 0, MissTop);
        if (healthBar != null)
            (healthBarAnchor, healthBarPivot, healthBarUp) = (healthBar.Anchor, healthBar.Pivot, healthBar.AnchoredPosition.Y);
    }

    /// <summary>
    /// Puts the meter, the "miss" texts, the health bar and the lane controls where they belong with the receptors at
    /// the top (DOWN false) or the bottom: the meter and the misses stay on the receptors' far and near side.
    /// </summary>
    void Face(bool down)
    {
        facingDown = down;
        static float Mirror(float y, bool down) => down ? Screen.Height - y : y;
        if (meter != null) meter.AnchoredPosition = meter.AnchoredPosition with { Y = Mirror(meterUp, down) };
        MissTop = Mirror(missUp, down);
        foreach (var control in laneControls)
        {
            var y = control.AnchoredPosition.Y;
            control.AnchoredPosition = control.AnchoredPosition with { Y = Screen.Height - y };
        }
        if (healthBar == null) return;
        healthBar.Anchor = down ? Anchor.Top : healthBarAnchor;
        healthBar.Pivot = down ? healthBarPivot with { Y = 0 } : healthBarPivot;
        healthBar.AnchoredPosition = healthBar.AnchoredPosition with { Y = down ? healthBarTop : healthBarUp };
    }

    protected override void Update()
    {
        if (Engine.Get<LaneLook>().Downscroll != facingDown) Face(!facingDown);
        var receptors = ArrowController.instance is { } s && Singleton.IsLive(s, Engine) ? s.controls : [];
        var shown = receptors.Length > 0 && receptors[0].ActiveSelf;
        // The read-outs go with the health bar, which the results put away; the strip stays behind the receptors.
        var readOuts = shown && UiManager.instance is { scoreBarHolder.ActiveSelf: true } ui && Singleton.IsLive(ui, Engine);
        if (root != null && root.ActiveSelf != readOuts) root.SetActive(readOuts);
        if (laneStrip != null && laneStrip.ActiveSelf != shown) laneStrip.SetActive(shown);
        var now = Time.Time;
        var stats = Engine.Get<PlayStats>();
        if (hitsShown > stats.hits.Count) hitsShown = 0;
        for (; hitsShown < stats.hits.Count; hitsShown++) Tick(stats.hits[hitsShown], now);
        while (stats.missedLanes.TryDequeue(out var lane))
            if (lane >= 0 && lane < missAt.Length) missAt[lane] = now;
        if (!shown) return;
        PlaceStrip(receptors);
        // The ticks' and flashes' fades are drawn for the moment the frame is seen.
        var seen = now + Engine.Get<PresentDelay>().Seconds;

        // The texts are made again only when what they say changes: this runs at the logic rate.
        var judged = (stats.hits.Count, stats.chain, GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss);
        if (judged != shownJudged)
        {
            shownJudged = judged;
            if (scoreText != null) scoreText.Text = string.Create(CultureInfo.InvariantCulture, $"Score {Scoring.Score()}");
            if (chainText != null) chainText.Text = string.Create(CultureInfo.InvariantCulture, $"Combo {stats.chain}");
            if (accuracyText != null)
                accuracyText.Text = string.Create(CultureInfo.InvariantCulture, $"Accuracy {Scoring.CurrentAccuracy:0.00}%");
        }
        for (var i = 0; i < ticks.Length; i++)
        {
            var age = Math.Max(0, seen - tickAt[i]);
            var alpha = age < TickSeconds ? (float)(1 - age / TickSeconds) : 0;
            if (ticks[i].Color.A != alpha) ticks[i].Color = ticks[i].Color.WithAlpha(alpha);
        }
        for (var lane = 0; lane < missAt.Length; lane++) ShowMiss(lane, Math.Max(0, seen - missAt[lane]), receptors);
    }

    /// <summary>Behind the four receptors, a little wider than they stand, from the top of the screen to the bottom.</summary>
    void PlaceStrip(SceneObject[] receptors)
    {
        if (laneStrip == null || strip == null) return;
        float left = float.MaxValue, right = float.MinValue;
        foreach (var r in receptors)
        {
            var x = r.Transform.Position.X;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        if (left == stripLeft && right == stripRight) return;
        (stripLeft, stripRight) = (left, right);
        // Half a receptor (0.7 of its scale) and a little more on each side.
        var margin = receptors[0].Transform.LossyScale.X * 0.45f;
        laneStrip.Transform.Position = new Vector3((left + right) / 2, 0, 0);
        strip.Size = new Vector2(right - left + 2 * margin, 2 * ScreenSize.TopRight(Engine).Y + 1);
    }

    void Tick(HitRecord hit, double now)
    {
        if (ticks.Length == 0 || meter == null) return;
        var tick = ticks[nextTick];
        tickAt[nextTick] = now;
        nextTick = (nextTick + 1) % ticks.Length;
        var half = meter.Size.X / 2;
        var x = (float)Math.Clamp(hit.OffsetMs / Judgement.OuterWindowMs, -1, 1) * half;
        var rect = tick.SceneObject.GetComponent<UiRect>()!;
        rect.AnchoredPosition = new Vector2(x, 0);
        tick.Color = Judgement.Table[Math.Clamp(hit.Judgement, 0, Judgement.Table.Count - 1)].Colour;
    }

    void ShowMiss(int lane, double age, SceneObject[] receptors)
    {
        var missing = age < MissSeconds;
        if (lane < missTexts.Length)
        {
            var text = missTexts[lane];
            if (text.SceneObject.ActiveSelf != missing) text.SceneObject.SetActive(missing);
            if (missing)
            {
                text.Color = MissRed.WithAlpha((float)(1 - age / MissSeconds));
                var rect = text.SceneObject.GetComponent<UiRect>()!;
                // Drifting away from the receptor.
                var drift = (float)(age / MissSeconds) * 24 * (facingDown ? -1 : 1);
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, MissTop + drift);
            }
        }
        var flash = age < FlashSeconds ? (float)(1 - age / FlashSeconds) : 0;
        if (flash == flashShown[lane] || lane >= receptors.Length || receptors[lane].GetComponent<Sprite>() is not { } sprite) return;
        flashShown[lane] = flash;
        sprite.Color = new Color(1, 1 - 0.6f * flash, 1 - 0.6f * flash);
    }

    /// <summary>Canvas height at which a "miss" appears, just under its receptor; set by the layout.</summary>
    public float MissTop { get; set; } = 150;
}
