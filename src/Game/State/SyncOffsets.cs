namespace TugOfTunes.Game.State;

/// <summary>
/// The player's audio and visual offsets in seconds, one pair per engine: the settings put them in force here and the
/// arrow clock reads them every frame, so the settings need not know the clock.
/// </summary>
public sealed class SyncOffsets
{
    public double Audio { get; set; }

    public double Visual { get; set; }
}
