/*
 * Turns the bytes of a PNG file into an RgbaImage. Decode walks the chunks, checks each one's
 * checksum, and collects the header, palette, transparency and compressed data. It then inflates
 * that data into one buffer of filtered rows, which Unfilter restores in place and ToRgba expands
 * to four bytes a pixel. The order is fixed: the header gives the buffer its size, and ToRgba
 * reads colours only from rows already unfiltered. The checksum table is the one thing calls
 * share, and it is only read once built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TugOfTunes.Platform.Network;

/// <summary>
/// Decodes the PNG pictures the game downloads: 8 bits a channel, grey, grey with alpha, RGB, RGBA or palette,
/// not interlaced. Anything else, or damaged bytes, throws <see cref="InvalidDataException"/>.
/// </summary>
static class Png
{
    // Far beyond any icon the game shows, and it keeps a hostile file from asking for gigabytes.
    const long MaxPixels = 4096L * 4096;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    static readonly uint[] CrcTable = BuildCrcTable();

    public static RgbaImage Decode(ReadOnlySpan<byte> file)
    {
        if (!file.StartsWith(Signature)) throw new InvalidDataException("not a PNG file");

        var header = default(Header);
        byte[]? palette = null;
        // Left empty when there is no tRNS chunk, which makes palette entries opaque and turns
        // colour keying off.
        byte[] transparency = [];
        var compressed = new MemoryStream();
        var position = Signature.Length;
        // Only IEND ends the loop normally, so a file that stops before it is reported as
        // truncated, and bytes after it are not looked at.
        for (var ended = false; !ended;)
        {
            // The smallest chunk takes 12 bytes: four each for length, type and checksum.
            if (file.Length - position < 12) throw new InvalidDataException("PNG file is truncated");
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[position..]);
            // The uint and the int are compared as long, so a huge declared length cannot wrap
            // round; past this check the casts of length to int keep its value.
            if (length > file.Length - position - 12) throw new InvalidDataException("PNG file is truncated");
            var typeAndData = file.Slice(position + 4, 4 + (int)length);
            var data = typeAndData[4..];
            // The checksum covers type and data but not the length, hence the slice that begins at
            // the type.
            if (Crc32(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(file[(position + 8 + (int)length)..]))
                throw new InvalidDataException("PNG chunk checksum mismatch");
            position += 12 + (int)length;

            var type = Encoding.ASCII.GetString(typeAndData[..4]);
            // ReadHeader refuses a zero width, so a width of 0 here means that no header has been
            // read yet.
            if (header.Width == 0 && type != "IHDR") throw new InvalidDataException("PNG does not start with its header");
            switch (type)
            {
                case "IHDR": header = ReadHeader(data); break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": transparency = data.ToArray(); break;
                // One zlib stream may be split over several IDAT chunks at any byte, so the pieces
                // are joined before inflating.
                case "IDAT": compressed.Write(data); break;
                case "IEND": ended = true; break;
                default:
                    // Upper-case first letter marks a chunk a decoder may not skip.
                    if (char.IsUpper(type[0])) throw new InvalidDataException($"PNG chunk {type} is not supported");
                    break;
            }
        }

        // Bytes a pixel takes in the file; a palette pixel is a single index. ReadHeader lets only
        // type 6 reach the last case.
        var channels = header.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        if (header.ColorType == 3 && (palette is null || palette.Length % 3 != 0))
            throw new InvalidDataException("PNG palette is missing or malformed");

        var stride = header.Width * channels;
        // Each row is preceded by its filter byte: an RGB picture 3 wide and 2 high has a stride
        // of 9 and needs 2 * 10 = 20 bytes.
        var rows = new byte[header.Height * (stride + 1)];
        compressed.Position = 0;
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            inflater.ReadExactly(rows);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("PNG image data is too short");
        }
        Unfilter(rows, header.Height, stride, channels);
        return ToRgba(rows, header, channels, palette, transparency);
    }

    readonly record struct Header(int Width, int Height, int ColorType);

    static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new InvalidDataException("PNG header is malformed");
        var width = BinaryPrimitives.ReadUInt32BigEndian(data);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int bitDepth = data[8], colorType = data[9];
        if (width == 0 || height == 0 || (long)width * height > MaxPixels)
            throw new InvalidDataException($"PNG size {width}x{height} is not supported");
        if (bitDepth != 8 || colorType is not (0 or 2 or 3 or 4 or 6))
            throw new InvalidDataException($"PNG with bit depth {bitDepth} and colour type {colorType} is not supported");
        if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("PNG compression or filter method is unknown");
        if (data[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
        return new Header((int)width, (int)height, colorType);
    }

    /// <summary>
    /// Works from the top row down and from left to right, because each filter predicts from
    /// neighbours that must already be restored.
    /// </summary>
    static void Unfilter(byte[] rows, int height, int stride, int bytesPerPixel)
    {
        var above = new byte[stride]; // the row above the first one counts as zeros
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var row = rows.AsSpan(start + 1, stride);
            // The previous row's pixels begin one byte past its filter byte: with a stride of 9,
            // row 1 starts at 10 and the row above it at 10 - 9 = 1.
            ReadOnlySpan<byte> up = y == 0 ? above : rows.AsSpan(start - stride, stride);
            var filter = rows[start];
            for (var i = 0; i < stride; i++)
            {
                // Neighbours left of the first pixel count as zero. Held as int, so the average
                // does not wrap: 200 and 100 give 150.
                var left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                var upLeft = i >= bytesPerPixel ? up[i - bytesPerPixel] : 0;
                // The sum is meant to wrap at 256: 200 plus a prediction of 100 is stored as 44.
                row[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => up[i],
                    3 => (byte)((left + up[i]) / 2),
                    4 => Paeth(left, up[i], upLeft),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is unknown"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to left + up - upLeft. For 10, 20 and 30 the estimate is 0, the
    /// distances are 10, 20 and 30, and left wins. Ties go to left, then up, then upLeft; the
    /// encoder uses the same order, so changing it would corrupt pixels.
    /// </summary>
    static byte Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return (byte)left;
        return (byte)(toUp <= toUpLeft ? up : upLeft);
    }

    static RgbaImage ToRgba(byte[] rows, Header header, int channels, byte[]? palette, byte[] transparency)
    {
        var pixels = new byte[header.Width * header.Height * 4];
        var stride = header.Width * channels;
        // For grey and RGB pictures tRNS names one colour (16 bits a channel) that is fully transparent.
        var keyed = header.ColorType is 0 or 2 && transparency.Length == channels * 2;
        for (var y = 0; y < header.Height; y++)
        {
            var row = rows.AsSpan(y * (stride + 1) + 1, stride);
            for (var x = 0; x < header.Width; x++)
            {
                var source = row.Slice(x * channels, channels);
                var target = pixels.AsSpan((y * header.Width + x) * 4, 4);
                switch (header.ColorType)
                {
                    case 0 or 4:
                        target[0] = target[1] = target[2] = source[0];
                        target[3] = channels == 2 ? source[1] : (byte)255;
                        break;
                    case 3:
                        var index = source[0];
                        // Decode has made sure that a palette exists for type 3, but not that it
                        // covers every index: 6 bytes hold entries 0 and 1, and index 2 would need
                        // byte 8.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                        palette.AsSpan(index * 3, 3).CopyTo(target);
                        // The transparency table may be shorter than the palette; entries past its
                        // end are opaque.
                        target[3] = index < transparency.Length ? transparency[index] : (byte)255;
                        break;
                    default:
                        source[..3].CopyTo(target);
                        target[3] = channels == 4 ? source[3] : (byte)255;
                        break;
                }
                // Must follow the switch, which has just set alpha to 255 for these pictures.
                if (keyed && MatchesKey(source, transparency)) target[3] = 0;
            }
        }
        return new RgbaImage(header.Width, header.Height, pixels);
    }

    /// <summary>
    /// Needs two key bytes for each source byte, which the caller's length test ensures. The bytes
    /// 0, 255 match a sample of 255, while 1, 0 make 256 and match none.
    /// </summary>
    static bool MatchesKey(ReadOnlySpan<byte> source, byte[] key)
    {
        for (var c = 0; c < source.Length; c++)
            if (BinaryPrimitives.ReadUInt16BigEndian(key.AsSpan(c * 2)) != source[c]) return false;
        return true;
    }

    /// <summary>
    /// Starts from all ones and inverts the result, as the CRC in PNG chunks requires; each byte
    /// then costs one table lookup instead of eight bit steps.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            // Eight steps of division, lowest bit first, by the bit-reversed CRC-32 polynomial.
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
