/*
 * Turns an MP3 stream into stereo sound with its title and artist. Decode goes over the stream
 * twice: Id3.Read takes the names from a tag at the front, then the stream is rewound and NLayer
 * decodes it block by block into a StereoBuilder. The stream must therefore be seekable and start
 * at the tag. Without a tag both names are null and decoding goes on.
 */
using System.Text;
using NLayer;

namespace TugOfTunes.Music.Analysis;

/// <summary>MPEG audio (MP3) through NLayer (managed, MIT); the title and artist come from an ID3v2 tag.</summary>
public sealed class Mp3Decoder : IAudioDecoder
{
    public string Format => "MP3";

    public IReadOnlyList<string> Extensions { get; } = [".mp3"];

    // An ID3v2 tag, or the eleven set bits of an MPEG frame's sync word.
    public bool Recognises(ReadOnlySpan<byte> head) =>
        head.StartsWith("ID3"u8) || head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0;

    public DecodedAudio Decode(Stream stream)
    {
        var (title, artist) = Id3.Read(stream);
        stream.Position = 0;
        using var file = new MpegFile(stream);
        var builder = new StereoBuilder(file.SampleRate, file.Channels, (long)(file.Duration.TotalSeconds * file.SampleRate));
        var buffer = new float[4096 * file.Channels];
        int read;
        while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            builder.Add(buffer.AsSpan(0, read - read % file.Channels));
        }
        return builder.Finish(title, artist);
    }

    /// <summary>The TIT2 and TPE1 frames of an ID3v2.3 or 2.4 tag at the start of a file.</summary>
    static class Id3
    {
        public static (string? Title, string? Artist) Read(Stream stream)
        {
            var header = new byte[10];
            if (stream.ReadAtLeast(header, 10, throwOnEndOfStream: false) < 10 || !header.AsSpan().StartsWith("ID3"u8))
            {
                return (null, null);
            }
            var version = header[3];
            var size = Syncsafe(header.AsSpan(6));
            // The size the tag claims is capped by the bytes left in the stream and by 1 MiB, so a
            // bogus header cannot force a huge allocation.
            var tag = new byte[Math.Min(size, (int)Math.Min(stream.Length - 10, 1 << 20))];
            tag = tag[..stream.ReadAtLeast(tag, tag.Length, throwOnEndOfStream: false)];
            string? title = null, artist = null;
            for (var at = 0; at + 10 <= tag.Length && tag[at] != 0;)
            {
                var id = Encoding.ASCII.GetString(tag, at, 4);
                var span = tag.AsSpan(at + 4, 4);
                // From version 4 a frame size has seven bits a byte, before that eight: 00 00 02
                // 01 is 257 in version 4 but 513 in version 3.
                var length = version >= 4 ? Syncsafe(span) : (span[0] << 24) | (span[1] << 16) | (span[2] << 8) | span[3];
                // Text needs at least one byte, as it reads the encoding from body[0]. A plain
                // size with its top bit set comes out negative and also stops the walk, which
                // keeps the names found so far.
                if (length <= 0 || length > tag.Length - at - 10)
                {
                    break;
                }
                var body = tag.AsSpan(at + 10, length);
                if (id == "TIT2")
                {
                    title = Text(body);
                }
                else if (id == "TPE1")
                {
                    artist = Text(body);
                }
                at += 10 + length;
            }
            return (title, artist);
        }

        static int Syncsafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | b[3] & 0x7F;

        static string Text(ReadOnlySpan<byte> body)
        {
            var encoding = body[0] switch
            {
                1 => Encoding.Unicode,
                2 => Encoding.BigEndianUnicode,
                3 => Encoding.UTF8,
                _ => Encoding.Latin1,
            };
            var bytes = body[1..];
            // Encoding 1 carries a byte order mark: FE FF switches to big-endian, anything else
            // stays little-endian. GetString keeps the mark, so the trim below removes it.
            if (body[0] == 1 && bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF)
            {
                encoding = Encoding.BigEndianUnicode;
            }
            return encoding.GetString(bytes).Trim('\uFEFF', '\0');
        }
    }
}
