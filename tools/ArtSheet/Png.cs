/*
 * Encodes an image in memory as a PNG stream. The path overload opens the file and passes it to
 * the stream overload, which writes the signature and then the IHDR, IDAT and IEND chunks in that
 * order. Chunk frames each one with its length and checksum, using WriteBigEndian because PNG
 * stores integers high byte first.
 */
using System.IO.Compression;
using System.IO.Hashing;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Tools.ArtSheet;

/// <summary>Writes an RGBA image as an 8-bit truecolour-with-alpha PNG: one IDAT, no filtering, zlib by the runtime.</summary>
static class Png
{
    public static void Write(string path, RgbaImage image)
    {
        using var file = File.Create(path);
        Write(file, image);
    }

    public static void Write(Stream file, RgbaImage image)
    {
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression and filtering, no interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)image.Width);
        WriteBigEndian(header, 4, (uint)image.Height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The inner block must close before packed is read, because disposing the ZLibStream
        // writes the end of the compressed data.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var rowBytes = image.Width * 4;
            for (var y = 0; y < image.Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(image.Pixels, y * rowBytes, rowBytes);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data only, while the checksum below covers type and data but not
        // the length.
        WriteBigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(data);
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
