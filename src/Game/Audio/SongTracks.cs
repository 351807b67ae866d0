using System.Collections.Concurrent;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Game.Audio;

/// <summary>
/// A song's two tracks, rendered from its score on a worker thread into clips that play while they fill. Each song
/// is rendered once per run; later plays reuse the clips. Only the worker writes a clip, only after the previous
/// block is published, so the frame loop and the mixer never see a half-written frame.
/// </summary>
public sealed class SongTracks
{
    /// <summary>Seconds of both tracks that must exist before the song scene opens: rendering runs far ahead of play.</summary>
    public const double LeadInSeconds = 2;

    const int BlockFrames = 4096;

    static readonly ConcurrentDictionary<string, Lazy<SongTracks?>> Rendered = new(StringComparer.Ordinal);

    SongTracks(string song, AudioClip instrumental, AudioClip voices)
    {
        Song = song;
        Instrumental = instrumental;
        Voices = voices;
    }

    public string Song { get; }

    public AudioClip Instrumental { get; }

    public AudioClip Voices { get; }

    public Task Rendering { get; private set; } = Task.CompletedTask;

    /// <summary>0 to 1: how much of the lead-in of both tracks is ready.</summary>
    public float LeadInReady
    {
        get
        {
            var wanted = Math.Min(Instrumental.LengthFrames, (long)(LeadInSeconds * Instrumental.SampleRate));
            if (wanted <= 0 || Rendering.IsCompleted) return 1;
            return (float)Math.Min(1.0, Math.Min(Instrumental.ReadyFrames, Voices.ReadyFrames) / (double)wanted);
        }
    }

    /// <summary>The song's tracks, rendering begun; null (logged) when its score is missing or does not read.</summary>
    public static SongTracks? For(string song) => OwnSong.IsId(song)
        ? null
        : Rendered.GetOrAdd(song, s => new Lazy<SongTracks?>(() => Begin(s))).Value;

    /// <summary>
    /// Drops every song's tracks but SONG's (42 MB for two minutes of song); the next ask renders them again. A
    /// channel still playing one keeps its clip until it is given another.
    /// </summary>
    public static void ForgetAllBut(string song)
    {
        foreach (var other in Rendered.Keys)
            if (other != song) Rendered.TryRemove(other, out _);
    }

    /// <summary>Whether the song's rendering has been started in this run (the load benchmark needs fresh songs).</summary>
    public static bool Started(string song) => Rendered.ContainsKey(song);

    static SongTracks? Begin(string song)
    {
        var text = Assets.Shared.ReadText($"scores/{song}{SongCatalogue.ScoreExtension}");
        if (text == null) return null;
        TrackRenderer instrumental, voices;
        SongTracks tracks;
        try
        {
            var score = ScoreParser.Parse(text);
            instrumental = new TrackRenderer(score, Track.Instrumental);
            voices = new TrackRenderer(score, Track.Voices);
            tracks = new SongTracks(song,
                new AudioClip(song + "-Inst", TrackRenderer.SampleRate, TrackRenderer.Channels, instrumental.LengthFrames),
                new AudioClip(song + "-Voices", TrackRenderer.SampleRate, TrackRenderer.Channels, voices.LengthFrames));
        }
        catch (ScoreFormatException e)
        {
            Log.Error($"the score of \"{song}\" does not read, so it has no music: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is OverflowException or OutOfMemoryException or ArgumentException)
        {
            // A score the parser let through that still cannot be made: the song scene says so instead of faulting.
            Log.Error($"the score of \"{song}\" cannot be rendered: {e.GetType().Name}: {e.Message}");
            return null;
        }
        tracks.Rendering = Task.Run(() => tracks.Fill(instrumental, voices));
        return tracks;
    }

    void Fill(TrackRenderer instrumental, TrackRenderer voices)
    {
        var block = new short[BlockFrames * TrackRenderer.Channels];
        try
        {
            // Block by block in turn, so that both lead-ins are ready at about the same moment.
            while (!instrumental.IsFinished || !voices.IsFinished)
            {
                FillBlock(instrumental, Instrumental, block);
                FillBlock(voices, Voices, block);
            }
        }
        catch (Exception e)
        {
            // The clips keep what was made; the rest plays as silence rather than stopping the song.
            Log.Error($"rendering \"{Song}\" stopped at {Instrumental.ReadyFrames} frames: {e.GetType().Name}: {e.Message}");
        }
    }

    static void FillBlock(TrackRenderer renderer, AudioClip clip, short[] block)
    {
        if (renderer.IsFinished) return;
        var frames = renderer.Render(block);
        frames = (int)Math.Min(frames, clip.LengthFrames - clip.ReadyFrames);
        clip.Append(block.AsSpan(0, frames * TrackRenderer.Channels));
    }
}
