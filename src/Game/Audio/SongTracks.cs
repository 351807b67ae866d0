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

    /// <summary>Parts (practice runs, previews) kept for another start: each is at most a song's tracks.</summary>
    const int PartsKept = 3;

    static readonly ConcurrentDictionary<string, Lazy<SongTracks?>> Rendered = new(StringComparer.Ordinal);

    static readonly List<(string Key, Lazy<SongTracks?> Tracks)> Parts = [];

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

    /// <summary>Where the clips start in the song as played (seconds at its rate): 0 but for a part.</summary>
    public double StartSeconds { get; private set; }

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
        : Rendered.GetOrAdd(song, s => new Lazy<SongTracks?>(() => Begin(s, plan => (0, null), 1))).Value;

    /// <summary>
    /// Part of SONG's tracks at RATE times its tempo (the pitch unchanged): from PREROLL seconds before bar FROMBAR to
    /// the end of bar TOBAR (the song's end when null), at most MAXSECONDS long. Rendering starts at the part, so
    /// its lead-in is ready as soon as a whole song's would be; the last few parts asked for are kept, so the same
    /// practice again starts at once. Null (logged) when the score is missing or does not read.
    /// </summary>
    public static SongTracks? Part(string song, double rate, int fromBar, int? toBar, double preroll = 0, double? maxSeconds = null)
    {
        var key = FormattableString.Invariant($"{song}@{rate:0.00}:{fromBar}-{toBar}-{preroll}-{maxSeconds}");
        Lazy<SongTracks?> part;
        lock (Parts)
        {
            var at = Parts.FindIndex(p => p.Key == key);
            part = at >= 0 ? Parts[at].Tracks : new Lazy<SongTracks?>(() => Begin(song, Range, rate));
            if (at >= 0) Parts.RemoveAt(at);
            Parts.Add((key, part));
            if (Parts.Count > PartsKept) Parts.RemoveAt(0);
        }
        return part.Value;

        (double Start, double? End) Range(SongPlan plan)
        {
            var bar = plan.Score.StepsPerBar;
            var start = Math.Max(0, plan.SecondsAt(fromBar * bar) - preroll);
            double? end = toBar is { } last ? plan.SecondsAt(last * bar) + PartTail : null;
            if (maxSeconds is { } most) end = Math.Min(end ?? double.MaxValue, start + most);
            return (start, end);
        }
    }

    /// <summary>Seconds of music before a practice run's first section: the arrows of its first notes need their climb.</summary>
    public const double PracticePreroll = 2;

    static readonly ConcurrentDictionary<string, SongFacts?> Known = new(StringComparer.Ordinal);

    /// <summary>The tracks of a practice RUN of SONG: from its first section, to its last one's end when it loops.</summary>
    public static SongTracks? Practice(string song, PracticeRun run)
    {
        if (Facts(song)?.Sections is not { Count: > 0 } sections) return null;
        var first = sections[Math.Clamp(run.From, 0, sections.Count - 1)];
        var last = sections[Math.Clamp(run.To, run.From, sections.Count - 1)];
        return Part(song, run.Rate, first.FirstBar, run.Loop ? last.EndBar : null, PracticePreroll);
    }

    /// <summary>What SONG's score says about it (read once a run); null, logged, when it is missing or does not read.</summary>
    public static SongFacts? Facts(string song) => Known.GetOrAdd(song, s =>
    {
        var text = Assets.Shared.ReadText($"scores/{s}{SongCatalogue.ScoreExtension}");
        if (text == null) return null;
        try
        {
            var score = ScoreParser.Parse(text);
            return new SongFacts(score, ScoreSections.Of(score), (double)TrackRenderer.LengthFramesOf(score) / TrackRenderer.SampleRate);
        }
        catch (ScoreFormatException e)
        {
            Log.Error($"the score of \"{s}\" does not read: {e.Message}");
            return null;
        }
    });

    /// <summary>What a part ending at a bar line keeps past it, so its last sounds are not cut off mid-note.</summary>
    const double PartTail = 0.5;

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

    static SongTracks? Begin(string song, Func<SongPlan, (double Start, double? End)> range, double rate)
    {
        var text = Assets.Shared.ReadText($"scores/{song}{SongCatalogue.ScoreExtension}");
        if (text == null) return null;
        TrackRenderer instrumental, voices;
        SongTracks tracks;
        try
        {
            var plan = SongPlan.Build(ScoreParser.Parse(text), rate);
            var (start, end) = range(plan);
            var from = Frames(start);
            long? to = end is { } e ? Frames(e) : null;
            instrumental = new TrackRenderer(plan, Track.Instrumental, from, to);
            voices = new TrackRenderer(plan, Track.Voices, from, to);
            tracks = new SongTracks(song,
                new AudioClip(song + "-Inst", TrackRenderer.SampleRate, TrackRenderer.Channels, instrumental.LengthFrames),
                new AudioClip(song + "-Voices", TrackRenderer.SampleRate, TrackRenderer.Channels, voices.LengthFrames))
            {
                StartSeconds = (double)from / TrackRenderer.SampleRate,
            };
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

    static long Frames(double seconds) => (long)Math.Round(seconds * TrackRenderer.SampleRate);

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

/// <summary>A song as its score has it: the tempo, the sections in play order with the chorus among them, the length.</summary>
public sealed record SongFacts(Score Score, IReadOnlyList<ArrangedSection> Sections, double LengthSeconds)
{
    public int Chorus { get; } = ScoreSections.Chorus(Sections);

    /// <summary>Seconds from the start to the first beat of BAR at the written tempo.</summary>
    public double SecondsAtBar(int bar) => bar * Score.StepsPerBar * 15.0 / Score.Tempo;

    /// <summary>How the practice page names section INDEX: its name in the score, numbered when the name comes back.</summary>
    public string SectionName(int index)
    {
        var name = Sections[index].Name;
        if (Sections.Count(s => s.Name == name) < 2) return name;
        var hearing = Sections.Take(index + 1).Count(s => s.Name == name);
        return name + " " + hearing.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
