using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Play;

/// <summary>
/// The arrows' clock while a song plays: it runs on game time and leans towards the moment of the song that is being
/// heard, so the notes keep to the music when the sound card starts late or its crystal runs fast or slow against the
/// system clock. It never runs backwards and never moves more than <see cref="MaxLean"/> of a frame away from game
/// time's own step, so arrows glide rather than jump; a device that stops moving (a stall, a pause) is not followed
/// until it moves again.
/// </summary>
public sealed class SongClock
{
    /// <summary>The largest correction in one frame, as a share of that frame's game time.</summary>
    public const double MaxLean = 0.2;

    /// <summary>Seconds over which a difference from the heard position is worked off (before the step limit).</summary>
    public const double Settle = 0.1;

    double lastHeard = double.NaN;
    bool unheard;

    /// <summary>How far the clock stands ahead of game time (negative: behind), in seconds.</summary>
    public double Lead { get; private set; }

    /// <summary>Back on game time with nothing heard yet: a new song starts.</summary>
    public void Reset()
    {
        Lead = 0;
        lastHeard = double.NaN;
        unheard = false;
    }

    /// <summary>
    /// The reading for a frame of DELTA game seconds that ends at game time NOW. HEARD is the moment of the song being
    /// heard, on the game-time scale of the chart's note times; NaN when nothing tells (no song playing, or the null
    /// device, whose clock is game time itself).
    /// </summary>
    public double Advance(double now, double delta, double heard)
    {
        // A song heard again after a stretch on the null device (a lost sound server came back): how far the heard moment
        // stands from the clock says whether the tracks came back where the song is.
        if (unheard && !double.IsNaN(heard) && !double.IsNaN(lastHeard))
            Log.Debug($"song clock: the song is heard again {(heard - (now + Lead)) * 1000:0} ms from the clock");
        unheard = double.IsNaN(heard);
        // Only a heard position that moved says where the music is: one that holds is a paused or stalled device.
        if (delta > 0 && !double.IsNaN(heard) && heard > lastHeard)
        {
            var error = heard - (now + Lead);
            Lead += Math.Clamp(error * Math.Min(1, delta / Settle), -MaxLean * delta, MaxLean * delta);
        }
        if (!double.IsNaN(heard)) lastHeard = heard;
        return now + Lead;
    }
}
