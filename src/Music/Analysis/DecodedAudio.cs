namespace TugOfTunes.Music.Analysis;

/// <summary>
/// A whole audio file as the game plays and analyses it: 16-bit stereo, left then right, at the file's own rate
/// (a mono file is copied to both sides, more channels are folded down), with the tags it carried.
/// </summary>
public sealed record DecodedAudio(int SampleRate, short[] Stereo, string? Title, string? Artist)
{
    public long Frames => Stereo.Length / 2;

    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>Why a file cannot be a song, in words a player reads on the song's card.</summary>
public sealed class AudioRejectedException(string reason) : Exception(reason);

/// <summary>What a file may ask of the decoders before it is refused: no song is longer, denser or wider than this.</summary>
public static class AudioLimits
{
    public const double MaxSeconds = 15 * 60;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;
    public const int MaxChannels = 8;

    /// <summary>Below this (about -60 dBFS) the loudest stretch of a file is taken for silence.</summary>
    public const double SilentRms = 0.001;

    public static void CheckFormat(int sampleRate, int channels)
    {
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
        {
            throw new AudioRejectedException($"sample rate {sampleRate} Hz is outside {MinSampleRate}-{MaxSampleRate} Hz");
        }
        if (channels is < 1 or > MaxChannels)
        {
            throw new AudioRejectedException($"{channels} channels (at most {MaxChannels})");
        }
    }

    public static void CheckLength(double seconds)
    {
        if (seconds > MaxSeconds)
        {
            throw new AudioRejectedException($"longer than {MaxSeconds / 60:0} minutes ({seconds / 60:0} min)");
        }
    }
}

/// <summary>
/// Collects decoded samples into <see cref="DecodedAudio"/>: folds any channel count to stereo, and refuses a
/// stream as soon as it passes the longest song allowed rather than after holding all of it.
/// </summary>
public sealed class StereoBuilder
{
    readonly int sampleRate;
    readonly int channels;
    readonly long maxFrames;
    short[] data;
    long frames;

    public StereoBuilder(int sampleRate, int channels, long expectedFrames = 0)
    {
        AudioLimits.CheckFormat(sampleRate, channels);
        AudioLimits.CheckLength((double)expectedFrames / sampleRate);
        this.sampleRate = sampleRate;
        this.channels = channels;
        maxFrames = (long)(AudioLimits.MaxSeconds * sampleRate);
        data = new short[Math.Max(2 * 4096, 2 * Math.Min(expectedFrames, maxFrames))];
    }

    /// <summary>Adds interleaved frames of the source's channel count, each sample -1 to 1.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        var count = interleaved.Length / channels;
        if (frames + count > maxFrames)
        {
            AudioLimits.CheckLength((double)(frames + count) / sampleRate);
        }
        if (2 * (frames + count) > data.Length)
        {
            Array.Resize(ref data, (int)Math.Min(2L * maxFrames + 2, Math.Max(2 * (frames + count), data.Length * 2L)));
        }
        for (var i = 0; i < count; i++)
        {
            var frame = interleaved.Slice(i * channels, channels);
            float left, right;
            if (channels == 1)
            {
                left = right = frame[0];
            }
            else
            {
                // Odd channels lean left and even ones right, so a surround file keeps its sides.
                left = right = 0;
                for (var c = 0; c < channels; c++)
                {
                    if (c % 2 == 0)
                    {
                        left += frame[c];
                    }
                    else
                    {
                        right += frame[c];
                    }
                }
                var perSide = (channels + 1) / 2;
                left /= perSide;
                right /= channels / 2;
            }
            data[2 * (frames + i)] = ToShort(left);
            data[2 * (frames + i) + 1] = ToShort(right);
        }
        frames += count;
    }

    public DecodedAudio Finish(string? title, string? artist)
    {
        if (frames == 0)
        {
            throw new AudioRejectedException("it holds no sound (0 samples)");
        }
        Array.Resize(ref data, (int)(2 * frames));
        return new DecodedAudio(sampleRate, data, Clean(title), Clean(artist));
    }

    static short ToShort(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);

    static string? Clean(string? tag)
    {
        var text = new string((tag ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        return text.Length == 0 ? null : text.Length > 80 ? text[..80] : text;
    }
}
