/*
 * Decodes an OGG Vorbis stream block by block into a StereoBuilder and finishes with its tags,
 * leaving the caller's stream open.
 */
using NVorbis;

namespace TugOfTunes.Music.Analysis;

/// <summary>OGG Vorbis through NVorbis (managed, MIT), with the TITLE and ARTIST comments.</summary>
public sealed class VorbisDecoder : IAudioDecoder
{
    public string Format => "OGG Vorbis";

    public IReadOnlyList<string> Extensions { get; } = [".ogg", ".oga"];

    public bool Recognises(ReadOnlySpan<byte> head) => head.StartsWith("OggS"u8);

    public DecodedAudio Decode(Stream stream)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        var builder = new StereoBuilder(reader.SampleRate, reader.Channels, Math.Max(0, reader.TotalSamples));
        var buffer = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Only whole frames are passed on, so the channels stay in step: with 2 channels, a
            // read of 4097 samples would pass on 4096.
            builder.Add(buffer.AsSpan(0, read - read % reader.Channels));
        }
        return builder.Finish(reader.Tags?.Title, reader.Tags?.Artist);
    }
}
