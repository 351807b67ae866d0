using System.Collections.Concurrent;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;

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
            make = () => new AudioClip(name, TrackRenderer.SampleRate, TrackRenderer.Channels, Rendered(name)),
        }).ToArray();
        var songs = WeekBook.Records.SelectMany(w => w.Songs).ToList();
        catalogue.songs = songs.Select(song => new Sound(song + "-Inst") { make = () => SongTracks.For(song)?.Instrumental }).ToArray();
        catalogue.voices = songs.Select(song => new Sound(song + "-Voices") { make = () => SongTracks.For(song)?.Voices }).ToArray();
        // A song's tracks are the largest thing held (40 MB for two minutes): a load lets go of all but the song its
        // scene will play before it prepares anything, so the last song's tracks never sit beside the next one's.
        engine.Scenes.Loading += scene =>
        {
            if (!Singleton.IsLive(catalogue, engine)
                || !catalogue.KeepOnlySong(scene == SceneNames.Prototype ? SongChoice.Song() ?? "" : ""))
            {
                return;
            }
            // Collected now, their memory takes the next song's tracks instead of adding to it (tens of milliseconds,
            // behind the loading bar).
            GC.Collect();
        };
        return catalogue;
    }

    // Each effect is rendered once per run, by whoever asks first; one asked for while it renders waits for it.
    static readonly ConcurrentDictionary<string, Lazy<short[]>> rendered = new(StringComparer.Ordinal);

    static short[] Rendered(string name) => rendered.GetOrAdd(name, n => new Lazy<short[]>(() => SoundEffects.Render(n))).Value;

    /// <summary>Renders NAME off the frame loop ahead of its first play (the menu music takes a good part of a second).</summary>
    public static Task RenderAhead(string name) => Task.Run(() => Rendered(name));
}
