namespace TugOfTunes.Platform.Audio;

/// <summary>Where the mix goes: a sound device, or the null device that stands in when there is none.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>The rate the mix is made at: the device's own, so that nothing converts it on the way.</summary>
    int SampleRate => AudioSystem.SampleRate;

    /// <summary>Begins pulling frames from MIXER. Called once, by the audio system that owns this output.</summary>
    void Start(AudioMixer mixer);

    /// <summary>Called once per logic frame on the frame loop with the real time that passed.</summary>
    void Tick(double realDeltaSeconds);

    /// <summary>
    /// How many of the MIXED output frames the listener has heard by now. Frame loop only; never more than
    /// MIXED, and never less than an earlier answer.
    /// </summary>
    double HeardFrames(long mixed);

    /// <summary>
    /// Lets go of a device that stopped answering. Must return at once: closing a device whose sound server died
    /// can wait forever, and the frame loop cannot wait with it.
    /// </summary>
    void Abandon() => Dispose();
}
