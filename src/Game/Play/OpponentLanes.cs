using System.Numerics;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Play;

/// <summary>
/// The opponent's four small lanes on the opponent's side: each opponent entry comes in as an arrow at the player's
/// scroll speed and direction and flashes its receptor at its note time. Only a picture of what the opponent sings:
/// nothing here is judged, scored or touches the health bar, and the arrows have no trigger box. Hidden with the
/// "Opponent lanes" setting and whenever the player's receptors are.
/// </summary>
public sealed class OpponentLanes : Component
{
    public const double FlashSeconds = 0.2;

    /// <summary>Holds the receptors and the arrows; hidden when the lanes are.</summary>
    public SceneObject? holder;

    public SceneObject[] receptors = [];
    public Template[] arrows = [];

    /// <summary>The lanes' colours, which a receptor takes on as it flashes.</summary>
    public Color[] colours = [];

    /// <summary>World heights of the receptor line and of the edge where arrows come into sight, with arrows rising
    /// (up) and falling (down): the band between them keeps clear of the banner, the health bar and the read-outs.</summary>
    public float upLine, upEdge, downLine, downEdge;

    /// <summary>World units a second an arrow moves at the default scroll time (the player's arrows' speed).</summary>
    public float speed = 6;

    /// <summary>World height over which an arrow fades in at the edge of the band.</summary>
    public float fade = 0.6f;

    readonly List<(double Time, int Lane)> notes = new();
    readonly List<SceneObject>[] pools = [new(), new(), new(), new()];
    readonly int[] used = new int[4];
    readonly double[] flashAt = [double.NaN, double.NaN, double.NaN, double.NaN];
    bool sorted = true;
    int next;

    /// <summary>The opponent entries still to come, by note time (a test reads them).</summary>
    public int Pending => notes.Count - next;

    /// <summary>Shows an arrow for an opponent entry of LANE at game time TIME; a lane the opponent has no pose for
    /// (4 to 7 in a chart) shows none.</summary>
    public void Add(double time, int lane)
    {
        if (lane is < 0 or > 3) return;
        if (notes.Count > next && time < notes[^1].Time) sorted = false;
        notes.Add((time, lane));
    }

    /// <summary>The arrows in sight, by lane (for tests and screenshots): their world positions.</summary>
    public IEnumerable<(int Lane, Vector3 At)> InSight() =>
        Enumerable.Range(0, 4).SelectMany(lane => pools[lane].Take(used[lane]).Select(o => (lane, o.Transform.Position)));

    protected override void Update()
    {
        if (!sorted)
        {
            notes.Sort(next, notes.Count - next, Comparer<(double Time, int Lane)>.Create((a, b) => a.Time.CompareTo(b.Time)));
            sorted = true;
        }
        var clock = Engine.Get<ArrowClock>();
        // Placed as the player's arrows are: on the song clock, drawn ahead for the moment the frame is seen.
        var now = clock.Now + clock.DrawAhead;
        // A flash starts on one frame: the frame seen nearest its note, up to half a frame before it, rather than
        // always the first one after it, which would show every flash half a frame late.
        var early = 0.5 * clock.FrameSeconds;
        for (; next < notes.Count && notes[next].Time <= now + early; next++) flashAt[notes[next].Lane] = notes[next].Time;

        var look = Engine.Get<LaneLook>();
        var playing = ArrowController.instance is { controls: [{ ActiveSelf: true }, ..] } s && Singleton.IsLive(s, Engine);
        var shown = look.OpponentLanes && playing;
        if (holder != null && holder.ActiveSelf != shown) holder.SetActive(shown);
        Array.Clear(used);
        if (shown) Place(now, look);
        for (var lane = 0; lane < 4; lane++)
        {
            var pool = pools[lane];
            for (var i = used[lane]; i < pool.Count && pool[i].ActiveSelf; i++) pool[i].SetActive(false);
        }
    }

    void Place(double now, LaneLook look)
    {
        var (line, edge, sign) = look.Downscroll ? (downLine, downEdge, -1f) : (upLine, upEdge, 1f);
        var pace = speed * ArrowController.LeadTime / look.ScrollSeconds;
        for (var lane = 0; lane < receptors.Length && lane < 4; lane++)
        {
            var receptor = receptors[lane].Transform;
            receptor.Position = new Vector3(receptor.Position.X, line, 0);
            var flash = now - flashAt[lane] is var age && age < FlashSeconds ? (float)Math.Min(1, 1 - age / FlashSeconds) : 0;
            receptor.LocalScale = new Vector3(1 + 0.3f * flash);
            if (receptors[lane].GetComponent<Sprite>() is { } sprite)
                sprite.Color = lane < colours.Length ? Color.Lerp(Color.White, colours[lane], flash) : Color.White;
        }
        var reach = Math.Abs(line - edge);
        // By note time, so the first arrow past the band's edge ends the ones in sight.
        for (var i = next; i < notes.Count; i++)
        {
            var (time, lane) = notes[i];
            var distance = (float)(pace * (time - now));
            if (distance > reach) break;
            var arrow = Take(lane);
            arrow.Transform.Position = new Vector3(receptors[lane].Transform.Position.X, line - sign * distance, 0);
            if (arrow.GetComponent<Sprite>() is { } sprite)
                sprite.Color = Color.White.WithAlpha(Math.Clamp((reach - distance) / fade, 0, 1));
        }
    }

    SceneObject Take(int lane)
    {
        var pool = pools[lane];
        if (used[lane] == pool.Count) pool.Add(Engine.Instantiate(arrows[lane], holder));
        var arrow = pool[used[lane]++];
        if (!arrow.ActiveSelf) arrow.SetActive(true);
        return arrow;
    }
}
