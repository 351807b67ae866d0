using TugOfTunes.Game.Audio;
using TugOfTunes.Music;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content;

/// <summary>
/// The sound catalogue's entries: the synthesizer's effects and menu music, and both tracks of every song of every
/// week. Nothing is rendered here: each clip is made the first time it is asked for.
/// </summary>
public static class SoundCatalogue
{
    public static AudioManager Create(Engine engine)
    {
        var catalogue = engine.CreateObject("AudioManager").AddComponent<AudioManager>();
        catalogue.sounds = SoundEffects.Names.Select(name => new Sound(name)
        {
            loop = name == SoundEffects.MenuMusic,
            make = () => new AudioClip(name, TrackRenderer.SampleRate, TrackRenderer.Channels, SoundEffects.Render(name)),
        }).ToArray();
        catalogue.songs = SongCatalogue.AllSongs.Select(song => new Sound(song + "-Inst") { make = () => SongTracks.For(song)?.Instrumental }).ToArray();
        catalogue.voices = SongCatalogue.AllSongs.Select(song => new Sound(song + "-Voices") { make = () => SongTracks.For(song)?.Voices }).ToArray();
        return catalogue;
    }
}
