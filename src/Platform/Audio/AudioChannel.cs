namespace TugOfTunes.Platform.Audio;

/// <summary>
/// A playback channel: plays one clip at a time with its own volume, pitch and loop flag. Frame loop only.
/// Changes reach the mixer within one mix buffer; what is read back is what the listener hears now.
/// </summary>
public sealed class AudioChannel
{
    public const float MinPitch = 1f / 64;
    public const float MaxPitch = 16f;

    readonly AudioSystem system;
    readonly MixVoice voice = new();
    ChannelCommand command = MixVoice.Idle;
    VoiceState lastKnown;
    float volume = 1f;
    float gain = 1f;
    float pitch = 1f;
    bool loop;
    bool paused;

    internal AudioChannel(AudioSystem system) => this.system = system;

    internal MixVoice Voice => voice;

    /// <summary>Setting a different clip stops the channel and puts it at the new clip's start.</summary>
    public AudioClip? Clip
    {
        get => command.Clip;
        set
        {
            if (ReferenceEquals(value, command.Clip)) return;
            paused = voice.Paused = false;
            Issue(value, 0, playing: false);
        }
    }

    /// <summary>0 to 1; values outside are clamped, NaN is silence.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice.Volume = volume * gain;
        }
    }

    /// <summary>
    /// The listener's level for this kind of sound (music, effects), 0 to 1, applied on top of <see cref="Volume"/>
    /// so that the game's own volume changes and the player's setting never overwrite each other.
    /// </summary>
    public float Gain
    {
        get => gain;
        set
        {
            gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice.Volume = volume * gain;
        }
    }

    /// <summary>Playback rate (2 is an octave up and twice as fast), clamped to [MinPitch, MaxPitch]; NaN is ignored.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsNaN(value)) return;
            voice.Pitch = pitch = Math.Clamp(value, MinPitch, MaxPitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set => voice.Loop = loop = value;
    }

    /// <summary>Started and not ended, stopped or paused by <see cref="Pause"/>. The global pause does not change it.</summary>
    public bool IsPlaying => !paused && Read(out _);

    public bool IsPaused => paused;

    /// <summary>
    /// Position in seconds of the clip. Stop rewinds to 0; a clip that ends holds its length. Setting it seeks
    /// and keeps the channel playing or not as it was.
    /// </summary>
    public double Time
    {
        get
        {
            Read(out var frame);
            return command.Clip is { } clip ? frame / clip.SampleRate : 0;
        }
        set
        {
            if (command.Clip is not { } clip || double.IsNaN(value)) return;
            var playing = Read(out _);
            Issue(clip, value * clip.SampleRate, playing);
        }
    }

    /// <summary>Plays the clip from its start; a channel that is playing starts again.</summary>
    public void Play()
    {
        paused = voice.Paused = false;
        Issue(command.Clip, 0, playing: true);
    }

    public void Stop()
    {
        paused = voice.Paused = false;
        Issue(command.Clip, 0, playing: false);
    }

    /// <summary>Holds the position until <see cref="UnPause"/>; <see cref="Play"/> also ends the pause.</summary>
    public void Pause() => paused = voice.Paused = true;

    public void UnPause() => paused = voice.Paused = false;

    void Issue(AudioClip? clip, double startFrame, bool playing)
    {
        command = new ChannelCommand(command.Sequence + 1, clip, startFrame, playing);
        voice.Command = command;
    }

    /// <summary>Whether the mixer is playing this channel's clip, and at which clip frame the listener is.</summary>
    bool Read(out double frame)
    {
        var clip = command.Clip;
        if (!system.Mixer.TryRead(voice, out var state, out var mixed)) state = lastKnown;
        else lastKnown = state;

        if (state.Sequence != command.Sequence)
        {
            // The mixer has not picked up the last command yet: it will start exactly where it was told.
            frame = MixVoice.StartPosition(clip, command.StartFrame, loop, out var inside);
            return command.Playing && inside;
        }

        frame = state.Position;
        var heard = system.Output.HeardFrames(mixed);
        if (heard < mixed && clip is { LengthFrames: > 0 })
        {
            // Frames still queued in the device: walk back along the straight stretch the mixer last started.
            var since = heard - state.AnchorOutputFrame;
            frame = since <= 0 ? state.AnchorPosition : state.AnchorPosition + since * state.AnchorStep;
            frame = loop ? frame % clip.LengthFrames : Math.Min(frame, clip.LengthFrames);
        }
        return state.Playing;
    }
}
