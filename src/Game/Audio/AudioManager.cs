using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Audio;

/// <summary>
/// The catalogue of every sound by name: effects and menu music in <see cref="sounds"/>, each song's instrumental
/// in <see cref="songs"/> and its vocals in <see cref="voices"/>. It lives for the whole run, so a sound keeps
/// playing across scene loads until someone stops it.
/// </summary>
public sealed class AudioManager : Component
{
    public const string NotFound = "Sound Not Found";

    [ThreadStatic]
    public static AudioManager? instance;

    public Sound[] sounds = [];
    public Sound[] songs = [];
    public Sound[] voices = [];

    /// <summary>The player's music and effects levels, 0 to 1, on every song track and every effect.</summary>
    public float musicGain = 1;
    public float effectsGain = 1;

    protected override void Awake()
    {
        SceneObject.KeepAcrossLoads();
        Singleton.Claim(ref instance, this);
    }

    public void Play(string soundName)
    {
        if (Lookup(sounds, soundName) is not { } sound) return;
        ChannelOf(sound).Play();
    }

    public void Stop(string soundName)
    {
        if (Lookup(sounds, soundName) is not { } sound) return;
        sound.audioSource?.Stop();
    }

    /// <summary>The channel an effect or the menu music plays on, null until it has first played (asked every frame, so
    /// a catalogue without it is no log line).</summary>
    public AudioChannel? Playing(string soundName) =>
        Array.Find(sounds, s => string.Equals(s.name, soundName, StringComparison.Ordinal))?.audioSource;

    /// <summary>The channel of a song track: names with "Inst" in them are instrumentals, all others vocals.</summary>
    public AudioChannel? GetAudioSource(string soundName)
    {
        var array = soundName.Contains("Inst", StringComparison.Ordinal) ? songs : voices;
        if (Lookup(array, soundName) is not { } sound) return null;
        var channel = ChannelOf(sound);
        // A song let go to save memory comes back on its channel when it is played again.
        channel.Clip ??= sound.Clip();
        return channel;
    }

    /// <summary>
    /// Lets go of the tracks of every song but SONG that is not playing, so that memory holds one song's tracks, not
    /// every song played since the start. Their channels stay, as every entry keeps its one channel. True when any
    /// tracks were let go.
    /// </summary>
    public bool KeepOnlySong(string song)
    {
        var dropped = false;
        foreach (var sound in songs.Concat(voices))
        {
            if (sound.make == null || sound.audioclip == null || sound.name.StartsWith(song + "-", StringComparison.Ordinal)) continue;
            if (sound.audioSource is { IsPlaying: true }) continue;
            if (sound.audioSource != null) sound.audioSource.Clip = null;
            sound.audioclip = null;
            dropped = true;
        }
        SongTracks.ForgetAllBut(song);
        return dropped;
    }

    /// <summary>Sets the player's levels on the channels there are and on those made later.</summary>
    public void SetGains(float music, float effects)
    {
        musicGain = music;
        effectsGain = effects;
        foreach (var sound in songs.Concat(voices)) if (sound.audioSource != null) sound.audioSource.Gain = music;
        foreach (var sound in sounds) if (sound.audioSource != null) sound.audioSource.Gain = effects;
    }

    static Sound? Lookup(Sound[] array, string soundName)
    {
        var found = Array.Find(array, s => string.Equals(s.name, soundName, StringComparison.Ordinal));
        if (found == null) Log.Info(NotFound);
        return found;
    }

    AudioChannel ChannelOf(Sound sound)
    {
        if (sound.audioSource != null) return sound.audioSource;
        var channel = Engine.Get<AudioSystem>().CreateChannel();
        channel.Clip = sound.Clip();
        channel.Volume = sound.volume;
        channel.Pitch = sound.pitch;
        channel.Loop = sound.loop;
        channel.Gain = Array.IndexOf(sounds, sound) >= 0 ? effectsGain : musicGain;
        sound.audioSource = channel;
        return channel;
    }
}
