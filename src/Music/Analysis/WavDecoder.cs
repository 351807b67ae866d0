/*
 * Reads a WAV file by walking its chunks, each an id, a size and a body. Decode keeps what it
 * learns in locals: the format chunk sets how samples are read, the data chunk is turned into
 * floats by ReadSamples, and an INFO list gives the names through ReadInfo. The format must come
 * before the data, while the names may come on either side, since Finish is called only after the
 * walk. The stream must be seekable, because the walk sets its position.
 */
using System.Buffers.Binary;
using System.Text;

namespace TugOfTunes.Music.Analysis;

/// <summary>RIFF WAVE: integer PCM of 8 to 32 bits and 32-bit float, with the title and artist of a LIST INFO chunk.</summary>
public sealed class WavDecoder : IAudioDecoder
{
    public string Format => "WAV";

    public IReadOnlyList<string> Extensions { get; } = [".wav", ".wave"];

    public bool Recognises(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    public DecodedAudio Decode(Stream stream)
    {
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        reader.ReadBytes(12);
        int channels = 0, sampleRate = 0, bits = 0;
        var isFloat = false;
        string? title = null, artist = null;
        StereoBuilder? builder = null;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = Encoding.ASCII.GetString(reader.ReadBytes(4));
            var size = reader.ReadUInt32();
            var start = stream.Position;
            var available = stream.Length - start;
            switch (id)
            {
                case "fmt ":
                    var tag = reader.ReadUInt16();
                    channels = reader.ReadUInt16();
                    sampleRate = reader.ReadInt32();
                    reader.ReadBytes(6);
                    bits = reader.ReadUInt16();
                    // The extensible format keeps its real tag in the first two bytes of the
                    // sub-format, 24 bytes into the chunk: 16 are read already and 8 more are
                    // skipped here. The size check makes sure the chunk claims to reach that far.
                    if (tag == 0xFFFE && size >= 40)
                    {
                        reader.ReadBytes(8);
                        tag = reader.ReadUInt16();
                    }
                    isFloat = tag == 3;
                    if (tag is not 1 and not 3 || (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)))
                    {
                        throw new AudioRejectedException($"a WAV encoding this game does not read (format {tag}, {bits} bits)");
                    }
                    AudioLimits.CheckFormat(sampleRate, channels);
                    break;
                case "data":
                    if (channels == 0)
                    {
                        throw new AudioRejectedException("the WAV file has no format chunk before its sound");
                    }
                    // A file cut short keeps the whole frames it still has; a streamed file may say 0 or -1 here.
                    var bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                    // The divisions below drop a torn last frame: 16-bit stereo takes 4 bytes a
                    // frame, so 10 bytes give 2 frames.
                    var frameBytes = channels * bits / 8;
                    builder = new StereoBuilder(sampleRate, channels, bytes / frameBytes);
                    ReadSamples(reader, builder, bytes / frameBytes, channels, bits, isFloat);
                    break;
                // The guard itself reads the four bytes of the list type, so ReadInfo starts at
                // the first entry. The end is capped by what the stream still has.
                case "LIST" when size >= 4 && Encoding.ASCII.GetString(reader.ReadBytes(4)) == "INFO":
                    (title, artist) = ReadInfo(reader, start + Math.Min(size, available));
                    break;
            }
            // The next chunk is found from the header alone, however much of the body was read.
            // Bodies are padded to an even length: one of 5 bytes starting at 44 puts the next
            // chunk at 50. The sum is a long, so a size near the top of uint cannot wrap.
            var next = start + size + (size & 1);
            if (next > stream.Length || next <= start && size != 0)
            {
                break;
            }
            stream.Position = next;
        }
        return (builder ?? throw new AudioRejectedException("the WAV file has no sound data")).Finish(title, artist);
    }

    /// <summary>
    /// Works in blocks of 4096 frames, so memory use for the raw bytes does not grow with the file.
    /// A block that comes back short is cut to its whole frames, added, and ends the loop.
    /// </summary>
    static void ReadSamples(BinaryReader reader, StereoBuilder builder, long frames, int channels, int bits, bool isFloat)
    {
        const int block = 4096;
        var bytesPer = bits / 8;
        var raw = new byte[block * channels * bytesPer];
        var samples = new float[block * channels];
        for (long done = 0; done < frames; done += block)
        {
            var count = (int)Math.Min(block, frames - done);
            var got = reader.Read(raw, 0, count * channels * bytesPer);
            count = got / (channels * bytesPer);
            for (var i = 0; i < count * channels; i++)
            {
                var at = raw.AsSpan(i * bytesPer, bytesPer);
                // Integers are scaled to -1 up to just under 1. 8-bit samples are unsigned with
                // silence at 128, so 0 gives -1. 24-bit samples are shifted to the top of an int
                // so that the sign bit lands in place: bytes 00 00 40 become 0x40000000, which
                // gives 0.5.
                samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(at) : bits switch
                {
                    8 => (at[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                    24 => ((at[2] << 24) | (at[1] << 16) | (at[0] << 8)) / 2147483648f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
                };
                // Float files can hold NaN or infinity, which would spread through any later sum;
                // they become silence.
                if (!float.IsFinite(samples[i]))
                {
                    samples[i] = 0;
                }
            }
            builder.Add(samples.AsSpan(0, count * channels));
            if (count < Math.Min(block, frames - done))
            {
                break;
            }
        }
    }

    static (string? Title, string? Artist) ReadInfo(BinaryReader reader, long end)
    {
        string? title = null, artist = null;
        var stream = reader.BaseStream;
        while (stream.Position + 8 <= end)
        {
            var id = Encoding.ASCII.GetString(reader.ReadBytes(4));
            var size = reader.ReadUInt32();
            // An entry that claims more than the list has left ends the walk, and the names read
            // before it are kept.
            if (size > end - stream.Position)
            {
                break;
            }
            var text = Encoding.UTF8.GetString(reader.ReadBytes((int)size)).TrimEnd('\0');
            if (id == "INAM")
            {
                title = text;
            }
            else if (id == "IART")
            {
                artist = text;
            }
            if ((size & 1) == 1 && stream.Position < end)
            {
                stream.Position++;
            }
        }
        return (title, artist);
    }
}
