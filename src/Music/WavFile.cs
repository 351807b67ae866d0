/*
 * Writes a 44-byte header worked out from the sample count, then the samples in order, so no size
 * needs patching afterwards.
 */
namespace TugOfTunes.Music;

/// <summary>Writes 16-bit PCM WAV files, for listening to what the synthesizer made.</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<short> interleaved, int channels = TrackRenderer.Channels,
        int sampleRate = TrackRenderer.SampleRate)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        var bytes = interleaved.Length * 2;
        writer.Write("RIFF"u8);
        // This size leaves out the 8 bytes of "RIFF" and itself: 44 - 8 = 36, plus the samples.
        writer.Write(36 + bytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        // Bytes per second: 44,100 * 2 * 2 = 176,400 with the defaults.
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(bytes);
        foreach (var s in interleaved)
        {
            writer.Write(s);
        }
    }
}
