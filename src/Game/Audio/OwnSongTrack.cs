using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Music.Analysis;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Audio;

/// <summary>
/// A song of the songs folder as the sound catalogue plays it: its one mixed track as the instrumental, at the
/// rate every track plays at. It has no separate vocals, so a miss cannot silence the singing: the miss sound
/// alone tells the player, and the music plays on whole.
/// </summary>
public static class OwnSongTrack
{
    /// <summary>The decoded track, or null (with one error line) when the file can no longer be read as it was.</summary>
    public static AudioClip? Clip(OwnSong song)
    {
        try
        {
            var audio = AudioFiles.Decode(song.Path);
            var pcm = audio.SampleRate == TrackRenderer.SampleRate ? audio.Stereo : Resample(audio.Stereo, audio.SampleRate);
            return new AudioClip(song.Id + "-Inst", TrackRenderer.SampleRate, TrackRenderer.Channels, pcm);
        }
        catch (Exception e) when (e is AudioRejectedException or IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            Log.Error($"songs folder: {song.Path} cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>Linear interpolation to the playing rate: plain, and enough for music already band-limited by its own rate.</summary>
    static short[] Resample(short[] stereo, int rate)
    {
        var frames = stereo.Length / 2;
        var outFrames = (long)frames * TrackRenderer.SampleRate / rate;
        var result = new short[outFrames * 2];
        var step = (double)rate / TrackRenderer.SampleRate;
        for (long i = 0; i < outFrames; i++)
        {
            var at = i * step;
            var a = (int)at;
            var b = Math.Min(a + 1, frames - 1);
            var f = at - a;
            result[2 * i] = (short)(stereo[2 * a] * (1 - f) + stereo[2 * b] * f);
            result[2 * i + 1] = (short)(stereo[2 * a + 1] * (1 - f) + stereo[2 * b + 1] * f);
        }
        return result;
    }
}
