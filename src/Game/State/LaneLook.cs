namespace TugOfTunes.Game.State;

/// <summary>
/// How the lanes look, one per engine: the scroll time, the scroll direction and whether the opponent's lanes show.
/// The settings put them in force here and the arrow clock and the lanes read them every frame; none of them moves a
/// judgement.
/// </summary>
public sealed class LaneLook
{
    /// <summary>The shortest and longest time an arrow may take from its spawn line to its receptor, in seconds.</summary>
    public const double MinScrollSeconds = 0.5, MaxScrollSeconds = 3.0;

    double scrollSeconds = 1.6;

    /// <summary>Seconds an arrow takes from its spawn line to its receptor (the drawn arrow; the judged one keeps its pace).</summary>
    public double ScrollSeconds
    {
        get => scrollSeconds;
        set => scrollSeconds = double.IsFinite(value) ? Math.Clamp(value, MinScrollSeconds, MaxScrollSeconds) : 1.6;
    }

    /// <summary>Receptors at the bottom and arrows falling to them, in place of rising to receptors at the top.</summary>
    public bool Downscroll { get; set; }

    public bool OpponentLanes { get; set; } = true;
}
