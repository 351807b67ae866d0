namespace TugOfTunes.Music;

/// <summary>
/// Four-times oversampling for finding the peaks between samples: a Hann-windowed sinc cut off at the original
/// Nyquist rate, in its four phases. Run over the last <see cref="TapsPerPhase"/> samples (oldest first), the
/// phases give points on the curve between the sample <see cref="Latency"/> + 1 before the newest and the one
/// after it; each phase passes a constant unchanged.
/// </summary>
static class Interpolator
{
    public const int Factor = 4;
    public const int TapsPerPhase = 12;

    /// <summary>How many samples come after the stretch of curve the phases give.</summary>
    public const int Latency = TapsPerPhase / 2 - 1;

    public static readonly double[][] Phases = Build();

    static double[][] Build()
    {
        var taps = Factor * TapsPerPhase;
        var centre = (taps - 1) / 2.0;
        var phases = new double[Factor][];
        for (var p = 0; p < Factor; p++)
        {
            phases[p] = new double[TapsPerPhase];
            for (var m = 0; m < TapsPerPhase; m++)
            {
                var t = (m * Factor + p - centre) / Factor;
                var sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (m * Factor + p + 0.5) / taps);
                phases[p][m] = sinc * window;
            }
            var gain = phases[p].Sum();
            for (var m = 0; m < TapsPerPhase; m++)
            {
                phases[p][m] /= gain;
            }
        }
        return phases;
    }
}
