namespace TugOfTunes.Music.Analysis;

/// <summary>A struck sound found in the audio: when, how sharply (onset strength) and how bright (as a MIDI pitch).</summary>
public readonly record struct HeardOnset(double Seconds, double Strength, double Brightness);

/// <summary>One bar of the beat grid, with its loudness (dBFS, RMS over the bar).</summary>
public readonly record struct HeardBar(double StartSeconds, double LoudnessDb);

/// <summary>
/// What the analysis heard in a song: a steady beat grid (tempo, the first downbeat, beats a bar), the
/// onsets, the bars' loudness, and a loudness envelope for telling held sounds from short ones.
/// </summary>
public sealed class AudioAnalysis
{
    public required double Seconds { get; init; }

    public required double Tempo { get; init; }

    public double BeatSeconds => 60 / Tempo;

    /// <summary>Where the grid's first bar starts: a downbeat, within one bar of the audio's start.</summary>
    public required double FirstDownbeatSeconds { get; init; }

    public required int BeatsPerBar { get; init; }

    public required IReadOnlyList<HeardOnset> Onsets { get; init; }

    public required IReadOnlyList<HeardBar> Bars { get; init; }

    /// <summary>RMS loudness (linear) a hop at a time, <see cref="EnvelopeRate"/> hops a second.</summary>
    public required float[] Envelope { get; init; }

    public required double EnvelopeRate { get; init; }

    /// <summary>Every beat of the grid from the first downbeat to the audio's end.</summary>
    public IEnumerable<double> Beats()
    {
        for (var t = FirstDownbeatSeconds; t < Seconds; t += BeatSeconds)
        {
            yield return t;
        }
    }

    public double LoudnessAt(double seconds) =>
        Envelope.Length == 0 ? 0 : Envelope[Math.Clamp((int)(seconds * EnvelopeRate), 0, Envelope.Length - 1)];
}

/// <summary>
/// Hears a song the classic way: a mono mixdown at about 22 kHz, log-magnitude spectral flux as the onset
/// strength, tempo from its autocorrelation (with a gentle preference for 120 beats a minute, which settles
/// the usual twice-or-half doubt) checked against its relatives by how well each one's grid explains the rises,
/// then one steady grid whose period and phase best fit the onset strength, a
/// downbeat where the low end hits hardest, and the metre (three or four beats) from how the beats repeat.
/// Music with a steady tempo, as most produced songs are, is what it is made for.
/// </summary>
public static class AudioAnalyser
{
    const int TargetRate = 22050;
    const double MinTempo = 60;
    const double MaxTempo = 200;
    const double PreferredTempo = 120;

    /// <summary>
    /// A flux peak comes a little after the onset that causes it, since a window takes part of the new sound in
    /// before the rise shows; measured over the built-in songs with their known onsets.
    /// </summary>
    const double FluxDelaySeconds = 0.005;

    /// <summary>A frame's time is the middle of its window (1024 samples at about 22 kHz).</summary>
    const double WindowCentreSeconds = 512.0 / TargetRate;

    /// <summary>Analyses a whole song; <paramref name="progress"/> hears 0 to 1 as the work goes.</summary>
    public static AudioAnalysis Analyse(DecodedAudio audio, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var (mono, rate) = Mixdown(audio);
        if (Rms(mono) < AudioLimits.SilentRms)
        {
            throw new AudioRejectedException("it is silent");
        }
        var features = Features.Of(mono, rate, p => progress?.Invoke(0.85 * p), cancel);
        var fps = features.FramesPerSecond;
        var lag = BestCandidate(features.Flux, TempoLag(features.Flux, fps), fps);
        var (period, phase) = FitGrid(features.Flux, lag);
        cancel.ThrowIfCancellationRequested();
        progress?.Invoke(0.9);
        var beatsPerBar = Metre(features.Low, period, phase);
        var downbeat = Downbeat(features, period, phase, beatsPerBar);
        var beatSeconds = period / fps;
        var barSeconds = beatSeconds * beatsPerBar;
        var first = FrameSeconds(downbeat, fps);
        first -= Math.Floor(first / barSeconds) * barSeconds;
        var seconds = (double)mono.Length / rate;
        var bars = new List<HeardBar>();
        for (var start = first; start < seconds; start += barSeconds)
        {
            bars.Add(new HeardBar(start, LoudnessDb(features.Envelope, fps, start, start + barSeconds)));
        }
        progress?.Invoke(1);
        return new AudioAnalysis
        {
            Seconds = seconds,
            Tempo = 60 / beatSeconds,
            FirstDownbeatSeconds = first,
            BeatsPerBar = beatsPerBar,
            Onsets = Peaks(features),
            Bars = bars,
            Envelope = features.Envelope,
            EnvelopeRate = fps,
        };
    }

    static double FrameSeconds(double frame, double fps) => frame / fps + WindowCentreSeconds - FluxDelaySeconds;

    /// <summary>Mono at about 22 kHz: the sides averaged, then whole groups of samples averaged down.</summary>
    static (float[] Mono, int Rate) Mixdown(DecodedAudio audio)
    {
        var factor = Math.Max(1, (int)Math.Round((double)audio.SampleRate / TargetRate));
        var mono = new float[audio.Frames / factor];
        var pcm = audio.Stereo;
        var norm = 1f / (65536f * factor);
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0;
            for (int j = 0, at = 2 * i * factor; j < factor; j++, at += 2)
            {
                sum += pcm[at] + pcm[at + 1];
            }
            mono[i] = sum * norm;
        }
        return (mono, audio.SampleRate / factor);
    }

    static double Rms(float[] samples)
    {
        // The loudest second decides: a song that fades in from silence is not silent.
        var window = Math.Max(1, Math.Min(samples.Length, 22050));
        double best = 0;
        for (var start = 0; start < samples.Length; start += window)
        {
            double sum = 0;
            var end = Math.Min(samples.Length, start + window);
            for (var i = start; i < end; i++)
            {
                sum += samples[i] * samples[i];
            }
            best = Math.Max(best, Math.Sqrt(sum / Math.Max(1, end - start)));
        }
        return best;
    }

    /// <summary>The beat period in frames: the autocorrelation's best lag between 60 and 200 beats a minute, weighted toward 120.</summary>
    static double TempoLag(float[] flux, double fps)
    {
        var minLag = (int)(fps * 60 / MaxTempo);
        var maxLag = (int)Math.Ceiling(fps * 60 / MinTempo);
        var n = flux.Length;
        var ac = new double[4 * maxLag + 2];
        for (var lag = minLag - 1; lag < ac.Length && lag < n; lag++)
        {
            double sum = 0;
            for (var i = lag; i < n; i++)
            {
                sum += flux[i] * flux[i - lag];
            }
            ac[lag] = sum / (n - lag);
        }
        var best = minLag;
        var bestScore = double.MinValue;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            // A true beat repeats at its bar's lags (two and four beats), which a half beat's lag does not.
            var octaves = Math.Log2(fps * 60 / lag / PreferredTempo);
            var score = (ac[lag] + At(ac, 2 * lag) + At(ac, 4 * lag)) * Math.Exp(-0.5 * octaves * octaves / 0.8);
            if (score > bestScore && ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1])
            {
                (best, bestScore) = (lag, score);
            }
        }
        return best;
    }

    /// <summary>
    /// The autocorrelation's lag or one of its relatives (3/2, 4/3, 5/4, twice, half, either way), whichever beat grid
    /// best explains the rises: syncopated and triplet parts make a period of one and a half or one and a quarter
    /// beats repeat as strongly as the beat itself, but only the true beat puts strong rises on its beats and its
    /// eighths while the sixteenths and triplets between them stay quieter.
    /// </summary>
    static double BestCandidate(float[] flux, double lag, double fps)
    {
        var pulse = Pulse(flux, fps);
        var mean = pulse.Average(x => (double)x);
        double[] ratios = [1, 2.0 / 3, 3.0 / 4, 4.0 / 5, 3.0 / 2, 4.0 / 3, 5.0 / 4, 0.5, 2];
        var best = lag;
        var bestScore = double.MinValue;
        foreach (var period in ratios.Select(r => lag * r))
        {
            var tempo = fps * 60 / period;
            if (tempo < MinTempo || tempo > MaxTempo)
            {
                continue;
            }
            var octaves = Math.Log2(tempo / PreferredTempo);
            var score = Comb(pulse, period, mean) * Math.Exp(-0.5 * octaves * octaves / 1.5);
            if (score > bestScore)
            {
                (best, bestScore) = (period, score);
            }
        }
        return best;
    }

    /// <summary>The flux over its local average, so that a comb compares rises, not the loudness under them.</summary>
    static float[] Pulse(float[] flux, double fps)
    {
        var around = (int)Math.Round(0.2 * fps);
        var prefix = new double[flux.Length + 1];
        for (var i = 0; i < flux.Length; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }
        var pulse = new float[flux.Length];
        for (var i = 0; i < flux.Length; i++)
        {
            var a = Math.Max(0, i - around);
            var b = Math.Min(flux.Length, i + around + 1);
            pulse[i] = (float)Math.Max(0, flux[i] - (prefix[b] - prefix[a]) / (b - a));
        }
        return Smooth(pulse, 2);
    }

    /// <summary>
    /// How far above the average the rises are on the beats and (weighed half as much again) on the eighths, less
    /// how far they are on the sixteenths and the triplets, at the grid's best phase; the period is searched within
    /// 1.5 % of <paramref name="lag"/>, as a lag only a frame exact drifts off the beats over a song. The phase is the
    /// one with the most on its beats and eighths together, so the score cannot pick a phase to suit itself.
    /// </summary>
    static double Comb(float[] pulse, double lag, double mean)
    {
        var (top, best) = (double.MinValue, 0.0);
        for (var period = lag * 0.985; period <= lag * 1.015; period += lag * 0.001)
        {
            var bins = (int)Math.Ceiling(period);
            var sums = new double[bins];
            var counts = new int[bins];
            for (var i = 0; i < pulse.Length; i++)
            {
                var k = (int)(i % period);
                sums[k] += pulse[i];
                counts[k]++;
            }
            double At(double phase)
            {
                var k = (int)(phase % period);
                return counts[k] == 0 ? 0 : sums[k] / counts[k] - mean;
            }
            for (var phase = 0; phase < bins; phase++)
            {
                var (beat, eighth) = (At(phase), At(phase + period / 2));
                if (beat + eighth > top)
                {
                    var between = At(phase + period / 4) + At(phase + 3 * period / 4) + At(phase + period / 3) + At(phase + 2 * period / 3);
                    (top, best) = (beat + eighth, (beat + 1.5 * eighth - between / 2) / mean);
                }
            }
        }
        return best;
    }

    static double At(double[] values, int index) => index < values.Length ? values[index] : 0;

    /// <summary>
    /// The steady grid (period and phase in frames, fractions included) that puts the most onset strength on its
    /// beats, searched within 3 % of the autocorrelation's lag: the lag alone is only a frame exact, which over a
    /// song would let the grid drift by several beats.
    /// </summary>
    static (double Period, double Phase) FitGrid(float[] flux, double lag)
    {
        var smooth = Smooth(flux, 2);
        var best = (Period: lag, Phase: 0.0, Score: double.MinValue);
        void Search(double fromPeriod, double toPeriod, double periodStep, double fromPhase, double toPhase, double phaseStep)
        {
            for (var period = fromPeriod; period <= toPeriod; period += periodStep)
            {
                for (var phase = fromPhase; phase < toPhase; phase += phaseStep)
                {
                    double sum = 0;
                    var count = 0;
                    for (var t = phase < 0 ? phase + period : phase; t < smooth.Length - 1; t += period, count++)
                    {
                        var i = (int)t;
                        var f = t - i;
                        sum += smooth[i] * (1 - f) + smooth[i + 1] * f;
                    }
                    var score = count == 0 ? 0 : sum / count;
                    if (score > best.Score)
                    {
                        best = (period, ((phase % period) + period) % period, score);
                    }
                }
            }
        }
        Search(lag * 0.97, lag * 1.03, lag * 0.002, 0, lag, 1);
        var (p, ph, _) = best;
        Search(p - lag * 0.002, p + lag * 0.002, lag * 0.0002, ph - 1.5, ph + 1.5, 0.1);
        return (best.Period, best.Phase);
    }

    static float[] Smooth(float[] x, int radius)
    {
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++)
        {
            float sum = 0, weight = 0;
            for (var j = -radius; j <= radius; j++)
            {
                if (i + j >= 0 && i + j < x.Length)
                {
                    var w = radius + 1 - Math.Abs(j);
                    sum += w * x[i + j];
                    weight += w;
                }
            }
            y[i] = sum / weight;
        }
        return y;
    }

    static List<double> BeatStrengths(float[] signal, double period, double phase)
    {
        var strengths = new List<double>();
        for (var t = phase; t < signal.Length; t += period)
        {
            var i = (int)Math.Round(t);
            double peak = 0;
            for (var j = Math.Max(0, i - 2); j <= Math.Min(signal.Length - 1, i + 2); j++)
            {
                peak = Math.Max(peak, signal[j]);
            }
            strengths.Add(peak);
        }
        return strengths;
    }

    /// <summary>Three beats a bar when the low end repeats clearly more every third beat than every fourth, else four.</summary>
    static int Metre(float[] low, double period, double phase)
    {
        var beats = BeatStrengths(low, period, phase);
        double Repeat(int lag)
        {
            var n = beats.Count - lag;
            if (n < 8)
            {
                return 0;
            }
            var mean = beats.Average();
            double sum = 0, a = 0, b = 0;
            for (var i = 0; i < n; i++)
            {
                sum += (beats[i] - mean) * (beats[i + lag] - mean);
                a += (beats[i] - mean) * (beats[i] - mean);
                b += (beats[i + lag] - mean) * (beats[i + lag] - mean);
            }
            return a * b > 0 ? sum / Math.Sqrt(a * b) : 0;
        }
        return Repeat(3) > Repeat(4) + 0.1 && Repeat(3) > Repeat(2) ? 3 : 4;
    }

    /// <summary>The frame of a downbeat: of the bar's beats, the one where the low end strikes hardest on average.</summary>
    static double Downbeat(Features features, double period, double phase, int beatsPerBar)
    {
        var low = BeatStrengths(features.Low, period, phase);
        var all = BeatStrengths(features.Flux, period, phase);
        var best = 0;
        var bestScore = double.MinValue;
        for (var b = 0; b < beatsPerBar; b++)
        {
            double score = 0;
            for (var k = b; k < low.Count; k += beatsPerBar)
            {
                score += low[k] + 0.25 * all[k];
            }
            if (score > bestScore)
            {
                (best, bestScore) = (b, score);
            }
        }
        return phase + best * period;
    }

    static double LoudnessDb(float[] envelope, double fps, double from, double to)
    {
        var a = Math.Clamp((int)(from * fps), 0, envelope.Length);
        var b = Math.Clamp((int)(to * fps), a, envelope.Length);
        double sum = 0;
        for (var i = a; i < b; i++)
        {
            sum += envelope[i] * envelope[i];
        }
        return b > a ? 10 * Math.Log10(sum / (b - a) + 1e-12) : -120;
    }

    /// <summary>Onsets: flux peaks that stand out of their neighbourhood (the highest within 35 ms, over the local average).</summary>
    static List<HeardOnset> Peaks(Features features)
    {
        var flux = features.Flux;
        var fps = features.FramesPerSecond;
        var near = (int)Math.Round(0.035 * fps);
        var around = (int)Math.Round(0.4 * fps);
        var prefix = new double[flux.Length + 1];
        for (var i = 0; i < flux.Length; i++)
        {
            prefix[i + 1] = prefix[i] + flux[i];
        }
        var floor = 0.2 * flux.Average() + 1e-6;
        var onsets = new List<HeardOnset>();
        for (var i = 1; i < flux.Length - 1; i++)
        {
            var v = flux[i];
            if (v <= floor)
            {
                continue;
            }
            var local = true;
            for (var j = Math.Max(0, i - near); j <= Math.Min(flux.Length - 1, i + near) && local; j++)
            {
                local = flux[j] < v || flux[j] == v && j >= i;
            }
            if (!local)
            {
                continue;
            }
            var a = Math.Max(0, i - around);
            var b = Math.Min(flux.Length, i + around + 1);
            var mean = (prefix[b] - prefix[a]) / (b - a);
            if (v > 1.3 * mean)
            {
                onsets.Add(new HeardOnset(FrameSeconds(i, fps), v / (mean + 1e-9), features.Brightness[i]));
            }
        }
        return onsets;
    }

    /// <summary>Frame-by-frame features of the mono signal.</summary>
    sealed class Features
    {
        public required double FramesPerSecond { get; init; }

        /// <summary>Spectral flux of the log magnitude, every band.</summary>
        public required float[] Flux { get; init; }

        /// <summary>The same below 200 Hz: kicks and bass notes.</summary>
        public required float[] Low { get; init; }

        public required float[] Envelope { get; init; }

        /// <summary>Spectral centroid as a MIDI pitch number.</summary>
        public required float[] Brightness { get; init; }

        public static Features Of(float[] mono, int rate, Action<double> progress, CancellationToken cancel)
        {
            var size = rate >= 16000 ? 1024 : 512;
            var hop = size / 8;
            var frames = Math.Max(0, (mono.Length - size) / hop + 1);
            var bins = size / 2;
            var window = new float[size];
            for (var i = 0; i < size; i++)
            {
                window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
            }
            var lowBins = Math.Max(2, (int)(200.0 * size / rate));
            var topBins = Math.Min(bins, (int)(11000.0 * size / rate));
            var flux = new float[frames];
            var low = new float[frames];
            var envelope = new float[frames];
            var brightness = new float[frames];
            var re = new double[size];
            var im = new double[size];
            var previous = new float[bins];
            var current = new float[bins];
            for (var f = 0; f < frames; f++)
            {
                if ((f & 1023) == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    progress((double)f / frames);
                }
                var start = f * hop;
                double energy = 0;
                for (var i = 0; i < size; i++)
                {
                    var s = mono[start + i];
                    energy += s * s;
                    re[i] = s * window[i];
                    im[i] = 0;
                }
                envelope[f] = (float)Math.Sqrt(energy / size);
                Fft.Transform(re, im);
                double rise = 0, lowRise = 0, weighted = 0, total = 0;
                for (var k = 1; k < topBins; k++)
                {
                    var magnitude = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                    current[k] = (float)Math.Log(1 + 1000 * magnitude);
                    var d = current[k] - previous[k];
                    if (d > 0)
                    {
                        rise += d;
                        if (k < lowBins)
                        {
                            lowRise += d;
                        }
                    }
                    weighted += magnitude * k;
                    total += magnitude;
                }
                flux[f] = f == 0 ? 0 : (float)rise;
                low[f] = f == 0 ? 0 : (float)lowRise;
                var centroid = total > 0 ? weighted / total * rate / size : 440;
                brightness[f] = (float)(69 + 12 * Math.Log2(Math.Max(centroid, 20) / 440));
                (previous, current) = (current, previous);
            }
            progress(1);
            return new Features
            {
                FramesPerSecond = (double)rate / hop,
                Flux = flux,
                Low = low,
                Envelope = envelope,
                Brightness = brightness,
            };
        }
    }
}
