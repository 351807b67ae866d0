namespace TugOfTunes.Music;

/// <summary>What <see cref="Loudness.Measure"/> finds in a stereo recording.</summary>
/// <param name="IntegratedLufs">
/// Gated programme loudness; <see cref="double.NegativeInfinity"/> when every block is below the absolute gate.
/// </param>
/// <param name="TruePeakDb">Highest peak of the four-times oversampled signal, in decibels of full scale.</param>
/// <param name="SamplePeakDb">Highest sample, in decibels of full scale.</param>
/// <param name="MaxMomentaryLufs">Loudest 400 ms block; the level of a sound too short to gate.</param>
/// <param name="Correlation">Left against right, from -1 (opposed) through 0 (unrelated) to 1 (mono).</param>
/// <param name="RangeLu">
/// Loudness range: the spread of the 3 s short-term loudness from its 10th to its 95th percentile, after an absolute
/// gate at -70 LUFS and a relative one 20 LU under the gated mean; 0 for a recording shorter than one window.
/// </param>
public readonly record struct LoudnessReport(
    double IntegratedLufs, double TruePeakDb, double SamplePeakDb, double MaxMomentaryLufs, double Correlation, double RangeLu);

/// <summary>
/// Programme loudness as broadcasters measure it: a K-weighting filter (a high shelf for the head and a low
/// cut), mean square over 400 ms blocks stepping by 100 ms, an absolute gate at -70 LUFS and a relative gate
/// 10 LU under the level of the blocks that pass it; peaks are looked for between the samples too, by
/// interpolating eight times over with a long filter (the limiter's own quicker look is checked by this one, so
/// it must not read low where the limiter does).
/// </summary>
public static class Loudness
{
    const double AbsoluteGateLufs = -70;
    const double RelativeGateLu = -10;
    const double BlockSeconds = 0.4;
    const int BlockSteps = 4;
    const int ShortTermSteps = 30;
    const double RangeGateLu = -20;

    /// <summary>Measures interleaved stereo samples scaled to ±1; the last part-block of a long recording is left out.</summary>
    public static LoudnessReport Measure(ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        var frames = interleavedStereo.Length / 2;
        var hop = (int)Math.Round(sampleRate * BlockSeconds / BlockSteps);
        // A sound shorter than one block is measured as one block, the rest of it silence.
        var hops = frames >= hop * BlockSteps ? frames / hop : BlockSteps;
        var power = new double[hops];
        var left = new KWeighting(sampleRate);
        var right = new KWeighting(sampleRate);
        var peaks = new TruePeak[] { new(), new() };
        double samplePeak = 0;
        double lr = 0, ll = 0, rr = 0, sumL = 0, sumR = 0;
        for (var f = 0; f < frames; f++)
        {
            double l = interleavedStereo[2 * f];
            double r = interleavedStereo[2 * f + 1];
            samplePeak = Math.Max(samplePeak, Math.Max(Math.Abs(l), Math.Abs(r)));
            peaks[0].Add(l);
            peaks[1].Add(r);
            lr += l * r;
            ll += l * l;
            rr += r * r;
            sumL += l;
            sumR += r;
            var kl = left.Next(l);
            var kr = right.Next(r);
            if (f / hop < hops)
            {
                power[f / hop] += kl * kl + kr * kr;
            }
        }
        peaks[0].Flush();
        peaks[1].Flush();
        // Blocks of four hops (400 ms, overlapping by three quarters) hold their mean square.
        var blocks = Math.Max(0, hops - BlockSteps + 1);
        var blockPower = new double[blocks];
        for (var b = 0; b < blocks; b++)
        {
            double sum = 0;
            for (var h = b; h < b + BlockSteps; h++)
            {
                sum += power[h];
            }
            blockPower[b] = sum / (hop * BlockSteps);
        }
        var shortTerm = new List<double>();
        for (var b = 0; b + ShortTermSteps <= hops; b++)
        {
            double sum = 0;
            for (var h = b; h < b + ShortTermSteps; h++)
            {
                sum += power[h];
            }
            shortTerm.Add(sum / (hop * ShortTermSteps));
        }
        var covariance = lr - sumL * sumR / Math.Max(frames, 1);
        var spread = Math.Sqrt((ll - sumL * sumL / Math.Max(frames, 1)) * (rr - sumR * sumR / Math.Max(frames, 1)));
        return new LoudnessReport(
            Integrated(blockPower),
            Decibels(Math.Max(peaks[0].Peak, peaks[1].Peak)),
            Decibels(samplePeak),
            blocks == 0 ? double.NegativeInfinity : Lufs(blockPower.Max()),
            spread > 0 ? covariance / spread : 1,
            Range(shortTerm));
    }

    /// <summary>Measures interleaved 16-bit stereo.</summary>
    public static LoudnessReport Measure(ReadOnlySpan<short> interleavedStereo, int sampleRate)
    {
        var scaled = new float[interleavedStereo.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i] = interleavedStereo[i] / 32768f;
        }
        return Measure(scaled, sampleRate);
    }

    static double Integrated(double[] blockPower)
    {
        var loud = blockPower.Where(p => Lufs(p) > AbsoluteGateLufs).ToArray();
        if (loud.Length == 0)
        {
            return double.NegativeInfinity;
        }
        var gate = Lufs(loud.Average()) + RelativeGateLu;
        var kept = loud.Where(p => Lufs(p) > gate).ToArray();
        return Lufs(kept.Average());
    }

    static double Range(List<double> shortTermPower)
    {
        var loud = shortTermPower.Where(p => Lufs(p) > AbsoluteGateLufs).ToArray();
        if (loud.Length == 0)
        {
            return 0;
        }
        var gate = Lufs(loud.Average()) + RangeGateLu;
        var kept = loud.Where(p => Lufs(p) > gate).Select(Lufs).Order().ToArray();
        double At(double share) => kept[(int)Math.Round(share * (kept.Length - 1))];
        return At(0.95) - At(0.10);
    }

    // The -0.691 offset makes a 1 kHz sine read its own level after the weighting's gain there.
    static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);

    static double Decibels(double amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>
    /// Highest magnitude of one channel, the samples themselves and seven points between each two: a Kaiser-windowed
    /// sinc of 32 taps a phase, flat to within 0.1 dB up to 18 kHz at 44.1 kHz. Stretches too quiet to reach the
    /// peak found so far (their largest sample times the filter's greatest gain) are not interpolated.
    /// </summary>
    sealed class TruePeak
    {
        const int Factor = 8;
        const int Taps = 32;
        static readonly double[][] Phases = Interpolator.Build(Factor, Taps, 0);
        static readonly double Reach = Phases.Max(p => p.Sum(Math.Abs));

        readonly double[] history = new double[2 * Taps];
        int at;
        int sinceLoud = Taps;

        public double Peak { get; private set; }

        public void Add(double x)
        {
            // Written twice, so the last Taps samples are always one straight run of the array.
            history[at] = x;
            history[at + Taps] = x;
            at = (at + 1) % Taps;
            Peak = Math.Max(Peak, Math.Abs(x));
            sinceLoud = Math.Abs(x) * Reach > Peak ? 0 : sinceLoud + 1;
            if (sinceLoud >= Taps)
            {
                return;
            }
            var window = history.AsSpan(at, Taps);
            foreach (var phase in Phases)
            {
                double y = 0;
                for (var m = 0; m < Taps; m++)
                {
                    y += phase[m] * window[m];
                }
                Peak = Math.Max(Peak, Math.Abs(y));
            }
        }

        /// <summary>Runs the last samples through the filter, so a peak at the very end is not lost.</summary>
        public void Flush()
        {
            for (var i = 0; i < Taps; i++)
            {
                Add(0);
            }
        }
    }

    /// <summary>The two filters of the K-weighting, for any sample rate.</summary>
    sealed class KWeighting
    {
        readonly Biquad shelf;
        readonly Biquad lowCut;

        public KWeighting(int sampleRate)
        {
            var k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
            const double q = 0.7071752369554196;
            var vh = Math.Pow(10, 3.999843853973347 / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + k / q + k * k;
            shelf = new Biquad(
                (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
            const double lowQ = 0.5003270373238773;
            a0 = 1 + k / lowQ + k * k;
            lowCut = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / lowQ + k * k) / a0);
        }

        public double Next(double x) => lowCut.Next(shelf.Next(x));
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double z1;
        double z2;

        public double Next(double x)
        {
            var y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
