using TugOfTunes.Platform.Audio;

namespace TugOfTunes.Game.Audio;

/// <summary>One entry of the sound catalogue: a name, its clip and the settings its playback channel starts with.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? audioclip;
    public float volume = 1;
    public float pitch = 1;
    public bool loop;

    /// <summary>The entry's one playback channel, made on first use and kept for the whole run.</summary>
    public AudioChannel? audioSource;

    /// <summary>
    /// Makes the clip the first time it is needed: our sounds come from the synthesizer, and rendering every song
    /// at start-up would keep the player waiting for songs they may never play.
    /// </summary>
    public Func<AudioClip?>? make;

    public Sound(string name, AudioClip? audioclip = null)
    {
        this.name = name;
        this.audioclip = audioclip;
    }

    internal AudioClip? Clip() => audioclip ??= make?.Invoke();
}
