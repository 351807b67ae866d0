namespace TugOfTunes.Music;

/// <summary>A song's two tracks measured as the game plays them: added together at full volume.</summary>
/// <param name="Mix">The band and the singers together.</param>
/// <param name="InstrumentalCorrelation">Left against right of the band's track alone.</param>
/// <param name="ClippedSamples">Samples of the sum at or past full scale.</param>
/// <param name="VocalsOverBandLu">Integrated loudness of the singers' track less the band's: above 0 the voices lead.</param>
/// <param name="HighShare">Share of the mix's energy at or above <see cref="SongMix.HighHz"/>: its air and presence.</param>
public readonly record struct SongMixReport(
    LoudnessReport Mix, double InstrumentalCorrelation, int ClippedSamples, double VocalsOverBandLu, double HighShare);

public static class SongMix
{
    /// <summary>The integrated loudness every song is mastered to.</summary>
    public const double TargetLufs = -14;

    /// <summary>Where a mix's brightness is counted from.</summary>
    public const double HighHz = 4000;

    public static SongMixReport Measure(SongPlan plan)
    {
        var band = new TrackRenderer(plan, Track.Instrumental).RenderAll();
        var voices = new TrackRenderer(plan, Track.Voices).RenderAll();
        var sum = new float[band.Length];
        var clipped = 0;
        for (var i = 0; i < sum.Length; i++)
        {
            var s = band[i] + voices[i];
            clipped += s is >= short.MaxValue or <= short.MinValue ? 1 : 0;
            sum[i] = s / 32768f;
        }
        var bandAlone = Loudness.Measure(band, TrackRenderer.SampleRate);
        return new SongMixReport(Loudness.Measure(sum, TrackRenderer.SampleRate), bandAlone.Correlation, clipped,
            Loudness.Measure(voices, TrackRenderer.SampleRate).IntegratedLufs - bandAlone.IntegratedLufs,
            Brightness.ShareAbove(sum, TrackRenderer.SampleRate, HighHz));
    }
}
