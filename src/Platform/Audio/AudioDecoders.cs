using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Audio;

/// <summary>
/// Loads audio files by extension. WAVE is read here; compressed formats are decoded by the backend that
/// links a decoder, which registers itself at start-up, so nothing outside the backends depends on it.
/// </summary>
public static class AudioDecoders
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Func<string, AudioClip?>> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".wav"] = WavReader.Load,
    };

    /// <summary>Decodes files ending in EXTENSION (".ogg") with DECODE, which logs and returns null on failure.</summary>
    public static void Register(string extension, Func<string, AudioClip?> decode)
    {
        lock (Gate) ByExtension[extension] = decode;
    }

    /// <summary>The clip in the file at PATH, or null with an error line.</summary>
    public static AudioClip? Load(string path)
    {
        Func<string, AudioClip?>? decode;
        lock (Gate) ByExtension.TryGetValue(Path.GetExtension(path), out decode);
        if (decode is not null) return decode(path);
        Log.Error($"audio file {path}: no decoder for '{Path.GetExtension(path)}' files");
        return null;
    }
}
