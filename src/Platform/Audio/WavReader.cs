/*
 * Turns the bytes of a WAVE file into an AudioClip. Load reads the whole file into memory and
 * hands it to Parse, which logs the reason when TryParse gives one. TryParse walks the chunks in
 * file order, remembers the format fields, and at the first data chunk lets Pcm16 or Float32 copy
 * the samples into a new array. No state is kept between calls.
 */
using System.Buffers.Binary;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Audio;

/// <summary>Reads RIFF/WAVE files holding 16-bit PCM or 32-bit float samples, mono or stereo.</summary>
public static class WavReader
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip in the file at PATH, named after the file; null, with an error line, when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        // Only I/O and access failures become a null clip; others, such as the ArgumentException
        // for an empty path, reach the caller.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"audio file {path} cannot be read: {e.Message}");
            return null;
        }
        return Parse(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>The clip in BYTES; SOURCE names it in the error line when the bytes are not a usable WAVE.</summary>
    public static AudioClip? Parse(ReadOnlySpan<byte> bytes, string name, string source)
    {
        var error = TryParse(bytes, name, out var clip);
        if (error is not null) Log.Error($"audio file {source} is not a usable WAVE file: {error}");
        return clip;
    }

    /// <summary>
    /// Returns null on success, with the clip set; otherwise the reason as text, with the clip left
    /// null.
    /// </summary>
    static string? TryParse(ReadOnlySpan<byte> bytes, string name, out AudioClip? clip)
    {
        clip = null;
        // The length test comes first so that the slices cannot throw. Bytes 4 to 7, the RIFF
        // size, are not checked: the real length bounds the walk.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            return "no RIFF/WAVE header";

        ushort format = 0, channels = 0, bits = 0;
        var sampleRate = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk header takes 8 bytes, so a shorter remainder ends the walk.
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            // The unsigned size is compared as a long, so a huge value cannot turn negative, and
            // past this test the casts to int are lossless.
            if (size > bytes.Length - body) return $"chunk '{System.Text.Encoding.ASCII.GetString(id)}' is cut short";
            var chunk = bytes.Slice(body, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth, the last field read, ends at byte 16.
                if (chunk.Length < 16) return "format chunk too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format GUID.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "data before the format chunk";
                if (channels is not (1 or 2)) return $"{channels} channels (only mono and stereo are played)";
                if (sampleRate <= 0) return $"sample rate {sampleRate}";
                // An extensible header too short for its sub-format keeps 0xFFFE and ends in the
                // last arm.
                return (format, bits) switch
                {
                    (FormatPcm, 16) => Pcm16(chunk, name, sampleRate, channels, out clip),
                    (FormatFloat, 32) => Float32(chunk, name, sampleRate, channels, out clip),
                    _ => $"format {format} with {bits}-bit samples (only 16-bit PCM and 32-bit float are read)",
                };
            }
            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }
        return "no data chunk";
    }

    static string? Pcm16(ReadOnlySpan<byte> data, string name, int sampleRate, int channels, out AudioClip? clip)
    {
        var frameBytes = 2 * channels;
        // The division drops an incomplete last frame: 10 bytes of stereo make 10 / 4 = 2 frames,
        // so 4 samples, and 2 bytes are ignored.
        var samples = new short[data.Length / frameBytes * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        clip = new AudioClip(name, sampleRate, channels, samples);
        return null;
    }

    static string? Float32(ReadOnlySpan<byte> data, string name, int sampleRate, int channels, out AudioClip? clip)
    {
        var frameBytes = 4 * channels;
        // Whole frames only, as in Pcm16, but with 4 bytes a sample: 20 bytes of stereo give 2
        // frames, so 4 floats.
        var samples = new float[data.Length / frameBytes * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]);
        clip = new AudioClip(name, sampleRate, channels, samples);
        return null;
    }
}
