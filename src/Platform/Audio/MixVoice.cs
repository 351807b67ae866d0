namespace TugOfTunes.Platform.Audio;

/// <summary>
/// What the frame loop last asked of a channel that moves its position: which clip, where to start, whether to
/// play. Immutable, so handing it to the mixer is a single reference store; the mixer applies each one once.
/// </summary>
sealed record ChannelCommand(int Sequence, AudioClip? Clip, double StartFrame, bool Playing);

/// <summary>What the mixer last published about a voice, in clip frames.</summary>
readonly record struct VoiceState(
    int Sequence, bool Playing, double Position, long AnchorOutputFrame, double AnchorPosition, double AnchorStep);

/// <summary>A read head over a clip: the mixer's inner loop, shared by a voice and its fade-out tail.</summary>
struct ClipCursor
{
    public AudioClip? Clip;
    public double Position;
    public double Step;
    public bool Loop;
    public float Gain;

    /// <summary>Adds FRAMES frames to STEREO, ramping the gain towards TARGET. False once a non-looping clip ends.</summary>
    public bool MixInto(Span<float> stereo, int frames, float target, float rampStep, bool endWhenSilent)
    {
        var clip = Clip!;
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.LengthFrames;
        var ready = clip.ReadyFrames;
        var starved = false;
        var alive = true;
        for (var f = 0; f < frames; f++)
        {
            if (Gain != target)
            {
                Gain = Gain < target ? MathF.Min(Gain + rampStep, target) : MathF.Max(Gain - rampStep, target);
            }
            else if (endWhenSilent && Gain == 0f) { alive = false; break; }

            var i = (long)Position;
            var j = i + 1 < length ? i + 1 : Loop ? 0 : i;
            var frac = (float)(Position - i);
            if (i >= ready || j >= ready) starved = true;
            Read(samples, channels, ready, i, out var l0, out var r0);
            Read(samples, channels, ready, j, out var l1, out var r1);
            stereo[2 * f] += (l0 + (l1 - l0) * frac) * Gain;
            stereo[2 * f + 1] += (r0 + (r1 - r0) * frac) * Gain;

            Position += Step;
            if (Position >= length)
            {
                if (Loop)
                {
                    Position %= length;
                }
                else { Position = length; alive = false; break; }
            }
        }
        if (starved) clip.NoteUnderrun();
        return alive;
    }

    static void Read(short[] samples, int channels, long ready, long frame, out float left, out float right)
    {
        if (frame >= ready) { left = right = 0f; return; }
        if (channels == 1)
        {
            left = right = samples[frame] * AudioClip.SampleScale;
            return;
        }
        left = samples[2 * frame] * AudioClip.SampleScale;
        right = samples[2 * frame + 1] * AudioClip.SampleScale;
    }
}

/// <summary>
/// One channel as the mixer sees it. The frame loop writes the volatile control fields; everything else is
/// the mixing thread's alone, except the published state, which is written and read under the mixer's
/// sequence counter.
/// </summary>
sealed class MixVoice
{
    public static readonly ChannelCommand Idle = new(0, null, 0, false);

    // Frame loop → mixer.
    public volatile ChannelCommand Command = Idle;
    public volatile float Volume = 1f;
    public volatile float Pitch = 1f;
    public volatile bool Loop;
    public volatile bool Paused;

    // Mixer only.
    ChannelCommand? applied;
    ClipCursor main;
    ClipCursor tail;
    bool playing;
    double segmentStep = double.NaN;
    long anchorFrame;
    double anchorPosition;

    // Mixer → frame loop.
    int publishedSequence;
    bool publishedPlaying;
    double publishedPosition;
    long publishedAnchorFrame;
    double publishedAnchorPosition;
    double publishedAnchorStep;

    /// <summary>Mixes this voice into STEREO, whose first frame is output frame STARTFRAME.</summary>
    public void Mix(Span<float> stereo, int frames, long startFrame, int outputRate, bool held, float master, float rampStep)
    {
        var command = Command;
        if (!ReferenceEquals(command, applied)) Apply(command);

        var moving = playing && !held && !Paused;
        double step = moving ? Pitch * main.Clip!.SampleRate / outputRate : 0;
        if (step != segmentStep)
        {
            // Holding a sounding voice would freeze its waveform mid-cycle: let the old read head fade out instead.
            if (segmentStep > 0 && step == 0 && playing) StartTail();
            if (double.IsNaN(segmentStep) || segmentStep == 0) main.Gain = 0f;
            segmentStep = step;
            anchorFrame = startFrame;
            anchorPosition = main.Position;
        }

        if (tail.Clip is not null && !tail.MixInto(stereo, frames, 0f, rampStep, endWhenSilent: true)) tail.Clip = null;
        if (!moving) return;
        main.Step = step;
        main.Loop = Loop;
        if (!main.MixInto(stereo, frames, Volume * master, rampStep, endWhenSilent: false)) playing = false;
    }

    void Apply(ChannelCommand command)
    {
        if (playing && segmentStep > 0) StartTail();
        applied = command;
        main.Clip = command.Clip;
        main.Position = StartPosition(command.Clip, command.StartFrame, Loop, out var inside);
        playing = command.Playing && inside;
        segmentStep = double.NaN;
    }

    void StartTail()
    {
        tail = main;
        tail.Loop = Loop;
    }

    /// <summary>Where a clip read from FRAME really starts; INSIDE is false when that is at or past a non-looping end.</summary>
    public static double StartPosition(AudioClip? clip, double frame, bool loop, out bool inside)
    {
        var length = clip?.LengthFrames ?? 0;
        if (length == 0 || double.IsNaN(frame)) { inside = false; return 0; }
        frame = Math.Max(frame, 0);
        if (frame < length) { inside = true; return frame; }
        inside = loop;
        return loop ? frame % length : length;
    }

    public void Publish()
    {
        Volatile.Write(ref publishedSequence, applied?.Sequence ?? 0);
        Volatile.Write(ref publishedPlaying, playing);
        Volatile.Write(ref publishedPosition, main.Position);
        Volatile.Write(ref publishedAnchorFrame, anchorFrame);
        Volatile.Write(ref publishedAnchorPosition, anchorPosition);
        Volatile.Write(ref publishedAnchorStep, double.IsNaN(segmentStep) ? 0 : segmentStep);
    }

    public VoiceState ReadPublished() => new(
        Volatile.Read(ref publishedSequence),
        Volatile.Read(ref publishedPlaying),
        Volatile.Read(ref publishedPosition),
        Volatile.Read(ref publishedAnchorFrame),
        Volatile.Read(ref publishedAnchorPosition),
        Volatile.Read(ref publishedAnchorStep));
}
