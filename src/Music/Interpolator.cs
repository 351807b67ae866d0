namespace TugOfTunes.Music;

/// <summary>
/// Oversampling for finding the peaks between samples: Kaiser-windowed sincs cut off at the original Nyquist rate,
/// one filter a phase. The limiter's set (<see cref="Phases"/>) runs over the last <see cref="TapsPerPhase"/>
/// samples (oldest first) and gives eight points on the curve between the sample <see cref="Latency"/> + 1 before
/// the newest and the one after it; each phase passes a constant unchanged. It reads bright, dense transients (a
/// plucked string's first period through the air shelf) within a tenth of a decibel of the loudness meter's longer set.
/// </summary>
static class Interpolator
{
    public const int Factor = 8;
    public const int TapsPerPhase = 16;

    /// <summary>How many samples come after the stretch of curve the phases give.</summary>
    public const int Latency = TapsPerPhase / 2 - 1;

    public static readonly double[][] Phases = Build(Factor, TapsPerPhase, 0.5);

    /// <summary>
    /// <paramref name="factor"/> phases of <paramref name="taps"/> taps; phase p gives the point (p + <paramref name="offset"/>)
    /// / factor of the way from the window's sample taps/2 - 1 to the next, so an offset of 0 makes phase 0 the sample itself.
    /// </summary>
    public static double[][] Build(int factor, int taps, double offset)
    {
        const double beta = 8;
        var half = taps / 2.0;
        var phases = new double[factor][];
        for (var p = 0; p < factor; p++)
        {
            phases[p] = new double[taps];
            var point = half - 1 + (p + offset) / factor;
            for (var m = 0; m < taps; m++)
            {
                var t = m - point;
                var sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var u = t / half;
                phases[p][m] = sinc * Bessel(beta * Math.Sqrt(Math.Max(0, 1 - u * u))) / Bessel(beta);
            }
            var gain = phases[p].Sum();
            for (var m = 0; m < taps; m++)
            {
                phases[p][m] /= gain;
            }
        }
        return phases;
    }

    /// <summary>The modified Bessel function of the first kind, order 0: the Kaiser window's shape.</summary>
    static double Bessel(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 30; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }
}
