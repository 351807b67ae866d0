using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace TugOfTunes.Platform.Network;

/// <summary>
/// Decodes pictures from the network, PNG or JPEG, with a maintained decoder, within limits checked before any pixel
/// is decoded: the declared size is read from the header alone, and a PNG's compressed data is inflated once into
/// nothing to see that it holds no more than that size needs (a megabyte of it can inflate to a gigabyte, and the
/// decoder would keep it all).
/// </summary>
static class PictureDecoder
{
    /// <summary>The widest and tallest picture accepted, and what its pixels may hold decoded (four bytes a pixel).</summary>
    public const int MaxSide = 512;
    public const int MaxDecodedBytes = 1 << 20;

    static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static RgbaImage Decode(byte[] file)
    {
        var png = file.AsSpan().StartsWith(PngSignature);
        if (!png && file is not [0xFF, 0xD8, 0xFF, ..]) throw new InvalidDataException("not a PNG or JPEG picture");
        var (width, height) = DeclaredSize(file);
        if (width > MaxSide || height > MaxSide || 4L * width * height > MaxDecodedBytes)
        {
            throw new InvalidDataException(
                $"picture of {width}x{height} is over the limit of {MaxSide}x{MaxSide} and {MaxDecodedBytes} bytes decoded");
        }
        // Eight bytes a pixel covers 16 bits a channel, and eight a row the filter bytes of every interlace pass.
        if (png) CheckInflatedSize(file, limit: (long)height * (8L * width + 8));
        ImageResult decoded;
        try
        {
            decoded = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"picture cannot be decoded: {e.Message}", e);
        }
        return new RgbaImage(decoded.Width, decoded.Height, decoded.Data);
    }

    /// <summary>The width and height the header declares, nothing decoded.</summary>
    internal static (int Width, int Height) DeclaredSize(byte[] file)
    {
        using var header = new MemoryStream(file, writable: false);
        var info = ImageInfo.FromStream(header);
        if (info is not { Width: > 0, Height: > 0 } known) throw new InvalidDataException("picture header cannot be read");
        return (known.Width, known.Height);
    }

    static void CheckInflatedSize(byte[] file, long limit)
    {
        var compressed = new MemoryStream();
        for (var at = PngSignature.Length; at + 12 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (length > file.Length - at - 12) break; // truncated: the decoder says so
            if (file.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) compressed.Write(file, at + 8, (int)length);
            at += 12 + (int)length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var scratch = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = inflater.Read(scratch)) > 0)
        {
            total += read;
            if (total > limit) throw new InvalidDataException($"picture data inflates past the {limit} bytes its size needs");
        }
    }
}
