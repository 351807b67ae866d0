using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Play;

/// <summary>
/// Puts every live arrow where the song clock says, once per frame, before trigger contacts are found. Moving the
/// arrows in their own per-frame step would come after the contacts, so a press would be judged against where the
/// arrows stood two frames earlier; from here it is judged against the previous frame's positions, and contacts
/// always see this frame's. While a song plays on a sound device the clock follows what is heard (<see cref="SongClock"/>).
/// </summary>
public sealed class ArrowClock : IEngineSystem
{
    readonly Engine engine;
    readonly List<Arrow> arrows = new();
    readonly SyncOffsets offsets;
    readonly LaneLook look;
    readonly PresentDelay presentDelay;
    double previous = double.NaN;

    public ArrowClock(Engine engine)
    {
        this.engine = engine;
        offsets = engine.Get<SyncOffsets>();
        look = engine.Get<LaneLook>();
        presentDelay = engine.Get<PresentDelay>();
    }

    public FrameStage Stage => FrameStage.Animation;

    /// <summary>The arrows on screen, in the order they came.</summary>
    public IReadOnlyList<Arrow> Arrows => arrows;

    /// <summary>Follows the heard song; reset when a song starts.</summary>
    public SongClock Clock { get; } = new();

    /// <summary>
    /// Seconds by which the player hears the music later than the device says (positive) or earlier: the chart, and
    /// so the judgement, moves by as much against the clock.
    /// </summary>
    public double AudioOffset => offsets.Audio;

    /// <summary>
    /// Seconds by which the picture reaches the player later than it is drawn (positive) or earlier: arrows are drawn
    /// as much ahead, while their judgement stays where the audio offset puts it.
    /// </summary>
    public double VisualOffset => offsets.Visual;

    /// <summary>
    /// Seconds by which what the song clock places is drawn ahead of the clock: the visual offset and the window's
    /// measured delay from a logic frame to the screen, so a frame shows where the song is when the frame is seen.
    /// </summary>
    public double DrawAhead => VisualOffset + presentDelay.Seconds;

    /// <summary>Seconds from one frame reaching the screen to the next, smoothed (0 without a window).</summary>
    public double FrameSeconds => presentDelay.FrameSeconds;

    /// <summary>The time the arrows were last placed for, on the game-time scale of the chart's note times.</summary>
    public double Now { get; private set; }

    internal void Add(Arrow arrow) => arrows.Add(arrow);

    internal void Remove(Arrow arrow) => arrows.Remove(arrow);

    public void Step()
    {
        var time = engine.Time;
        var heard = GameManager.instance is { } game && Singleton.IsLive(game, engine) ? game.HeardSongTime() : double.NaN;
        var now = Now = Clock.Advance(time.Time, time.DeltaTimeExact, heard) - AudioOffset;
        // The clock's own step: an offset changed in the settings moves it once, and never backwards for a paused hold.
        var delta = double.IsNaN(previous) ? time.DeltaTimeExact : Math.Max(0, now - previous);
        previous = now;
        // The look of the lanes (direction, scroll speed) is put in force here, before contacts, so a setting changed
        // mid-song moves receptors, zones and arrows in the same frame.
        var scheduler = ArrowController.instance is { } s && Singleton.IsLive(s, engine) ? s : null;
        scheduler?.Face(look.Downscroll);
        var line = scheduler?.Line ?? 0;
        var sign = scheduler?.Sign ?? 1;
        var stretch = (float)(ArrowController.LeadTime / look.ScrollSeconds);
        var ahead = DrawAhead;
        for (var i = 0; i < arrows.Count; i++) arrows[i].Climb(now, delta, ahead, line, stretch, sign);
    }
}
