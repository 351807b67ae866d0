/*
 * Loads a whole file into memory and walks it once through a bit reader whose position the parsing
 * steps share. Metadata blocks come first and must yield the sample rate, channel count and depth,
 * because the frame loop needs them. Each frame then reads its header, decodes one subframe per
 * channel and undoes the stereo decorrelation, and its samples go as floats to the StereoBuilder.
 * The reads must take exactly the bits the format lays down, since a slip of one bit garbles what
 * follows.
 */
using System.Text;

namespace TugOfTunes.Music.Analysis;

/// <summary>
/// FLAC, decoded here: no maintained managed FLAC decoder is available to the build, and the format is small
/// (constant, verbatim, fixed and linear-predictive subframes over Rice-coded residuals, three stereo
/// decorrelations). Title and artist come from the Vorbis comment block.
/// </summary>
public sealed class FlacDecoder : IAudioDecoder
{
    public string Format => "FLAC";

    public IReadOnlyList<string> Extensions { get; } = [".flac"];

    public bool Recognises(ReadOnlySpan<byte> head) => head.StartsWith("fLaC"u8);

    public DecodedAudio Decode(Stream stream)
    {
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        var bits = new BitReader(data, 4);
        int sampleRate = 0, channels = 0, depth = 0;
        long total = 0;
        string? title = null, artist = null;
        for (var last = false; !last;)
        {
            last = bits.Read(1) == 1;
            var type = (int)bits.Read(7);
            var length = (int)bits.Read(24);
            var start = bits.BytePosition;
            if (start + length > data.Length)
            {
                throw new AudioRejectedException("the FLAC file is cut short");
            }
            if (type == 0)
            {
                bits.Read(16 + 16 + 24 + 24);
                sampleRate = (int)bits.Read(20);
                channels = (int)bits.Read(3) + 1;
                depth = (int)bits.Read(5) + 1;
                total = (long)bits.Read(36);
            }
            else if (type == 4)
            {
                (title, artist) = Comments(data.AsSpan(start, length));
            }
            // Jumps to the declared end of the block, however much of it was read, which passes
            // over the rest of the stream information and the block types not handled above.
            bits.BytePosition = start + length;
        }
        if (sampleRate == 0)
        {
            throw new AudioRejectedException("the FLAC file has no stream information");
        }
        // A total of 0 means the length is unknown; the builder then starts small and grows, while
        // a known total lets it refuse an overlong song before any frame is decoded.
        var builder = new StereoBuilder(sampleRate, channels, total);
        var scale = 1f / (1L << (depth - 1));
        // A frame opens with the 14-bit sync code 0x3FFE. Other bytes at this point, such as a tag
        // appended to the file, end the loop normally, and the length test keeps Peek from running
        // past the end and rejecting the file.
        while (bits.BytePosition + 2 < data.Length && bits.Peek(14) == 0x3FFE)
        {
            var frame = Frame(bits, channels, depth);
            var frames = frame[0].Length;
            var interleaved = new float[frames * channels];
            for (var i = 0; i < frames; i++)
            {
                for (var c = 0; c < channels; c++)
                {
                    interleaved[i * channels + c] = frame[c][i] * scale;
                }
            }
            builder.Add(interleaved);
        }
        return builder.Finish(title, artist);
    }

    /// <summary>
    /// Reads a length-prefixed vendor string, a count, then length-prefixed KEY=value entries.
    /// Lengths here are little-endian, unlike the rest of the format, so BitReader does not fit. A
    /// repeated key keeps its last value, and an entry that overruns the block ends the list
    /// without failing the file.
    /// </summary>
    static (string?, string?) Comments(ReadOnlySpan<byte> block)
    {
        string? title = null, artist = null;
        var at = 4 + (int)Math.Min(BitConverter.ToUInt32(block), (uint)block.Length);
        var count = at + 4 <= block.Length ? BitConverter.ToUInt32(block[at..]) : 0;
        at += 4;
        for (var i = 0; i < count && at + 4 <= block.Length; i++)
        {
            var length = BitConverter.ToUInt32(block[at..]);
            if (length > block.Length - at - 4)
            {
                break;
            }
            var text = Encoding.UTF8.GetString(block.Slice(at + 4, (int)length));
            at += 4 + (int)length;
            var equals = text.IndexOf('=');
            var key = equals > 0 ? text[..equals].ToUpperInvariant() : "";
            if (key == "TITLE")
            {
                title = text[(equals + 1)..];
            }
            else if (key == "ARTIST")
            {
                artist = text[(equals + 1)..];
            }
        }
        return (title, artist);
    }

    static int[][] Frame(BitReader bits, int streamChannels, int streamDepth)
    {
        bits.Read(16);
        var sizeCode = (int)bits.Read(4);
        var rateCode = (int)bits.Read(4);
        var assignment = (int)bits.Read(4);
        var depthCode = (int)bits.Read(3);
        bits.Read(1);
        // The frame or sample number, UTF-8 coded: its length is in the first byte's leading ones.
        var first = (int)bits.Read(8);
        // The first leading one marks a multi-byte number and each further one stands for a byte
        // to skip: 0xxxxxxx skips none, 1110xxxx skips two.
        for (var mask = 0x80; (first & mask) != 0 && mask > 1; mask >>= 1)
        {
            if (mask != 0x80)
            {
                bits.Read(8);
            }
        }
        // Codes 6 and 7 pull the size from the stream, so this must run after the frame number and
        // before the rate bytes. Code 12 gives 256 << 4 = 4096 samples.
        var blockSize = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)bits.Read(8) + 1,
            7 => (int)bits.Read(16) + 1,
            >= 8 => 256 << (sizeCode - 8),
            _ => throw new AudioRejectedException("a FLAC frame with a reserved block size"),
        };
        if (rateCode == 12)
        {
            bits.Read(8);
        }
        else if (rateCode is 13 or 14)
        {
            bits.Read(16);
        }
        bits.Read(8);
        var depth = depthCode switch
        {
            0 => streamDepth,
            1 => 8,
            2 => 12,
            4 => 16,
            5 => 20,
            6 => 24,
            7 => 32,
            _ => throw new AudioRejectedException("a FLAC frame with a reserved sample size"),
        };
        var channels = assignment < 8 ? assignment + 1 : 2;
        if (channels != streamChannels || assignment > 10)
        {
            throw new AudioRejectedException("a FLAC frame whose channels differ from the stream's");
        }
        var samples = new int[channels][];
        for (var c = 0; c < channels; c++)
        {
            // A difference of two samples needs one more bit: two 16-bit values can differ by
            // 65535, which takes 17 signed bits.
            var side = assignment == 8 && c == 1 || assignment == 9 && c == 0 || assignment == 10 && c == 1;
            samples[c] = Subframe(bits, blockSize, depth + (side ? 1 : 0));
        }
        Decorrelate(assignment, samples);
        bits.AlignToByte();
        bits.Read(16);
        return samples;
    }

    static void Decorrelate(int assignment, int[][] s)
    {
        for (var i = 0; i < s[0].Length; i++)
        {
            switch (assignment)
            {
                case 8:
                    s[1][i] = s[0][i] - s[1][i];
                    break;
                case 9:
                    s[0][i] += s[1][i];
                    break;
                case 10:
                    // Mid was stored as (left + right) >> 1, losing the low bit, but sum and
                    // difference share parity, so side's low bit restores it. Left 5 and right 2
                    // give mid 3 and side 3; the sum becomes 7, then (7 + 3) / 2 = 5 and (7 - 3) /
                    // 2 = 2.
                    var mid = ((long)s[0][i] << 1) | (s[1][i] & 1L);
                    var side = (long)s[1][i];
                    s[0][i] = (int)((mid + side) >> 1);
                    s[1][i] = (int)((mid - side) >> 1);
                    break;
            }
        }
    }

    static int[] Subframe(BitReader bits, int blockSize, int depth)
    {
        bits.Read(1);
        var type = (int)bits.Read(6);
        var wasted = 0;
        if (bits.Read(1) == 1)
        {
            wasted = 1;
            // Wasted low bits are zero throughout the subframe and are counted in unary: 001 after
            // the flag means 3. Samples are coded that much narrower and shifted back up at the
            // end, after prediction has run on the narrow values.
            while (bits.Read(1) == 0)
            {
                wasted++;
            }
        }
        depth -= wasted;
        var s = new int[blockSize];
        if (type == 0)
        {
            Array.Fill(s, bits.ReadSigned(depth));
        }
        else if (type == 1)
        {
            for (var i = 0; i < blockSize; i++)
            {
                s[i] = bits.ReadSigned(depth);
            }
        }
        else if (type is >= 8 and <= 12)
        {
            var order = type & 7;
            Warmup(bits, s, order, depth);
            Residual(bits, s, order);
            Fixed(s, order);
        }
        else if (type >= 32)
        {
            var order = (type & 31) + 1;
            Warmup(bits, s, order, depth);
            var precision = (int)bits.Read(4) + 1;
            var shift = bits.ReadSigned(5);
            var coefficients = new long[order];
            for (var i = 0; i < order; i++)
            {
                coefficients[i] = bits.ReadSigned(precision);
            }
            Residual(bits, s, order);
            // Runs upward because s[i] holds a residual until its prediction is added, and later
            // samples predict from the finished value. coefficients[0] weighs the newest sample,
            // the sum is a long because the products can outgrow an int, and a negative shift
            // counts as 0.
            for (var i = order; i < blockSize; i++)
            {
                long sum = 0;
                for (var j = 0; j < order; j++)
                {
                    sum += coefficients[j] * s[i - 1 - j];
                }
                s[i] += (int)(sum >> Math.Max(shift, 0));
            }
        }
        else
        {
            throw new AudioRejectedException($"a FLAC subframe of reserved type {type}");
        }
        if (wasted > 0)
        {
            for (var i = 0; i < blockSize; i++)
            {
                s[i] <<= wasted;
            }
        }
        return s;
    }

    static void Warmup(BitReader bits, int[] s, int order, int depth)
    {
        if (order > s.Length)
        {
            throw new AudioRejectedException("a FLAC subframe with more warm-up samples than samples");
        }
        for (var i = 0; i < order; i++)
        {
            s[i] = bits.ReadSigned(depth);
        }
    }

    /// <summary>
    /// Predicts by extending a polynomial through the previous samples: order 2 continues a
    /// straight line, so after 10 and 13 it guesses 2 * 13 - 10 = 16. Order 0 leaves the residual
    /// as the sample.
    /// </summary>
    static void Fixed(int[] s, int order)
    {
        for (var i = order; i < s.Length; i++)
        {
            s[i] += order switch
            {
                0 => 0,
                1 => s[i - 1],
                2 => 2 * s[i - 1] - s[i - 2],
                3 => 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3],
                _ => 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4],
            };
        }
    }

    // The residual is written into s after the warm-up samples; the predictor then adds its guess in place.
    static void Residual(BitReader bits, int[] s, int order)
    {
        var method = (int)bits.Read(2);
        if (method > 1)
        {
            throw new AudioRejectedException("a FLAC residual of a reserved coding");
        }
        var paramBits = method == 0 ? 4 : 5;
        var escape = method == 0 ? 15 : 31;
        var partitionOrder = (int)bits.Read(4);
        var partitions = 1 << partitionOrder;
        var perPartition = s.Length >> partitionOrder;
        // Partitions must divide the block evenly, and the first must have room for the warm-up
        // samples it gives up, so that the writes below end exactly at s.Length. 4096 samples at
        // partition order 3 give 8 partitions of 512, the first with 512 - order residuals.
        if (perPartition < order || perPartition << partitionOrder != s.Length)
        {
            throw new AudioRejectedException("a FLAC residual whose partitions do not fit its block");
        }
        var at = order;
        for (var p = 0; p < partitions; p++)
        {
            var count = p == 0 ? perPartition - order : perPartition;
            var parameter = (int)bits.Read(paramBits);
            if (parameter == escape)
            {
                var raw = (int)bits.Read(5);
                for (var i = 0; i < count; i++)
                {
                    s[at++] = raw == 0 ? 0 : bits.ReadSigned(raw);
                }
                continue;
            }
            for (var i = 0; i < count; i++)
            {
                var quotient = bits.Unary();
                // Rice coding: the quotient comes in unary, the low bits plainly, and the sign is
                // folded into the lowest bit. With parameter 2, bits 01 11 give quotient 1, value
                // 7 and so 3 ^ -1 = -4, while value 8 gives 4.
                var value = (quotient << parameter) | (parameter == 0 ? 0 : (long)bits.Read(parameter));
                s[at++] = (int)((value >> 1) ^ -(value & 1));
            }
        }
    }

    /// <summary>Big-endian bits of an in-memory file; reading past its end means the file was cut short.</summary>
    sealed class BitReader(byte[] data, int bytePosition)
    {
        long position = bytePosition * 8L;

        /// <summary>
        /// Rounds down to a whole byte when read, so it is exact only on a byte boundary, as after
        /// AlignToByte.
        /// </summary>
        public int BytePosition
        {
            get => (int)(position / 8);
            set => position = value * 8L;
        }

        public ulong Read(int count)
        {
            if (position + count > data.Length * 8L)
            {
                throw new AudioRejectedException("the FLAC file is cut short");
            }
            ulong value = 0;
            for (var i = 0; i < count; i++, position++)
            {
                value = (value << 1) | (uint)((data[position >> 3] >> (7 - (int)(position & 7))) & 1);
            }
            return value;
        }

        public ulong Peek(int count)
        {
            var saved = position;
            var value = Read(count);
            position = saved;
            return value;
        }

        public int ReadSigned(int count)
        {
            var value = (long)Read(count);
            // Two's complement: the 5 bits 11110 read as 30, which is at least 16, so the result
            // is 30 - 32 = -2.
            return (int)(value >= 1L << (count - 1) ? value - (1L << count) : value);
        }

        public long Unary()
        {
            long zeros = 0;
            while (Read(1) == 0)
            {
                zeros++;
            }
            return zeros;
        }

        /// <summary>
        /// Bit 9 moves to 16, while 16 stays put.
        /// </summary>
        public void AlignToByte() => position = (position + 7) & ~7L;
    }
}
