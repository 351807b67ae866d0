namespace TugOfTunes.Music.Analysis;

/// <summary>
/// One audio format. A decoder throws <see cref="AudioRejectedException"/> with a reason a player can read for a
/// file it cannot use (truncated, not its format, out of <see cref="AudioLimits"/>); anything else it throws is a
/// fault of the decoder, which <see cref="AudioFiles.Decode"/> turns into a rejection as well.
/// </summary>
public interface IAudioDecoder
{
    /// <summary>The format's name as players know it: "WAV", "OGG Vorbis", "MP3", "FLAC".</summary>
    string Format { get; }

    /// <summary>File name endings (lower case, with the dot) this format is found under.</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>Whether the first bytes of a file are this format's signature.</summary>
    bool Recognises(ReadOnlySpan<byte> head);

    DecodedAudio Decode(Stream stream);
}

/// <summary>Every format the songs folder takes, and the one way in to all of them.</summary>
public static class AudioFiles
{
    public static IReadOnlyList<IAudioDecoder> All { get; } =
        [new WavDecoder(), new VorbisDecoder(), new Mp3Decoder(), new FlacDecoder()];

    public static bool IsAudioFile(string path) =>
        All.Any(d => d.Extensions.Contains(Path.GetExtension(path).ToLowerInvariant()));

    /// <summary>Decodes a file by what its first bytes say it is, whatever its name ends in.</summary>
    public static DecodedAudio Decode(string path)
    {
        using var stream = File.OpenRead(path);
        return Decode(stream);
    }

    public static DecodedAudio Decode(Stream stream)
    {
        if (stream.Length == 0)
        {
            throw new AudioRejectedException("the file is empty (0 bytes)");
        }
        var head = new byte[16];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        stream.Position = 0;
        var decoder = All.FirstOrDefault(d => d.Recognises(head.AsSpan(0, read)))
            ?? throw new AudioRejectedException("not an audio file this game reads (WAV, OGG Vorbis, MP3 or FLAC)");
        try
        {
            return decoder.Decode(stream);
        }
        catch (Exception e) when (e is not AudioRejectedException and not IOException and not OutOfMemoryException)
        {
            throw new AudioRejectedException($"the {decoder.Format} data is damaged or cut short ({e.GetType().Name})");
        }
        catch (EndOfStreamException)
        {
            throw new AudioRejectedException($"the {decoder.Format} file is cut short");
        }
    }
}
