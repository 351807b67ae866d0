namespace TugOfTunes.Platform.Audio;

/// <summary>
/// The output without a sound card: a simulated clock that mixes exactly as many frames as the frame loop's
/// real time covers, on the frame loop, so positions, loops and ends behave as on a device, to the sample.
/// </summary>
/// <param name="behindSeconds">
/// How long ago the device this output takes over from stopped mixing: that much is mixed at the first tick, unheard,
/// so that every position catches up with the time that passed.
/// </param>
public sealed class NullAudioOutput(double behindSeconds = 0) : IAudioOutput
{
    const int ChunkFrames = 1024;

    readonly float[] chunk = new float[ChunkFrames * AudioMixer.OutputChannels];
    AudioMixer? mixer;
    double elapsedSeconds;
    // The mixer may have run on a sound card before this output took over from it.
    long startFrame;

    public string Name => "null";

    /// <summary>When set, every mixed sample is appended here (interleaved stereo), so tests can listen.</summary>
    public List<float>? Capture { get; set; }

    public void Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        startFrame = mixer.FramesMixed + (long)Math.Round(Math.Max(0, behindSeconds) * mixer.SampleRate);
    }

    public void Tick(double realDeltaSeconds)
    {
        if (mixer is null || !(realDeltaSeconds > 0) || double.IsInfinity(realDeltaSeconds)) return;
        elapsedSeconds += realDeltaSeconds;
        // Rounding the running total, not each delta, keeps sixty ticks of 1/60 s at exactly one second.
        var due = startFrame + (long)Math.Round(elapsedSeconds * mixer.SampleRate) - mixer.FramesMixed;
        while (due > 0)
        {
            var frames = (int)Math.Min(due, ChunkFrames);
            var span = chunk.AsSpan(0, frames * AudioMixer.OutputChannels);
            mixer.Render(span);
            Capture?.AddRange(span);
            due -= frames;
        }
    }

    public double HeardFrames(long mixed) => mixed;

    public void Dispose() => mixer = null;
}
