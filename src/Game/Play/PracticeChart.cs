using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Music;

namespace TugOfTunes.Game.Play;

/// <summary>
/// A chart cut down to a practice run and laid on its tracks: the entries of the run's sections only, their times
/// and holds stretched by the rate, counted from the start of the run's music (which begins a little before the
/// first section, so the first arrows have their climb).
/// </summary>
public static class PracticeChart
{
    /// <summary>The part of CHART from second FROM to second TO of the song at its written tempo (to the end when TO is
    /// null), at RATE, on tracks that start at CLIPSTART seconds of the song as played at that rate.</summary>
    public static Root Slice(Root chart, double from, double? to, double rate, double clipStart)
    {
        var song = chart.song!;
        var sections = new List<Note>();
        foreach (var section in song.notes!)
        {
            var kept = section.sectionNotes!
                .Where(e => e[0] >= from * 1000 && (to is not { } end || e[0] < end * 1000))
                .Select(e => e.Select((v, i) => i switch
                {
                    0 => (float)(v / rate - clipStart * 1000),
                    2 => (float)(v / rate),
                    _ => v,
                }).ToArray())
                .ToList();
            if (kept.Count == 0) continue;
            sections.Add(new Note { mustHitSection = section.mustHitSection, lengthInSteps = section.lengthInSteps, sectionNotes = kept });
        }
        return new Root
        {
            song = new Song
            {
                song = song.song, player1 = song.player1, player2 = song.player2, speed = song.speed, needsVoices = song.needsVoices,
                bpm = (int)Math.Round(song.bpm * rate), validScore = song.validScore, notes = sections,
            },
        };
    }

    /// <summary>The chart of RUN over SONG's facts and its practice TRACKS; null when the run names no section there.</summary>
    public static Root? For(Root chart, SongFacts facts, PracticeRun run, SongTracks tracks)
    {
        if (run.From < 0 || run.From >= facts.Sections.Count || run.To < run.From) return null;
        var last = facts.Sections[Math.Min(run.To, facts.Sections.Count - 1)];
        var from = facts.SecondsAtBar(facts.Sections[run.From].FirstBar);
        return Slice(chart, from, run.Loop ? facts.SecondsAtBar(last.EndBar) : null, run.Rate, tracks.StartSeconds);
    }

    /// <summary>Seconds of a looped run's tracks from their start to the loop's end, where the run starts again.</summary>
    public static double LoopSeconds(SongFacts facts, PracticeRun run, SongTracks tracks)
    {
        var last = facts.Sections[Math.Min(run.To, facts.Sections.Count - 1)];
        return facts.SecondsAtBar(last.EndBar) / run.Rate - tracks.StartSeconds;
    }

    /// <summary>The song scene's practice line: the rate, and the loop or where the run started.</summary>
    public static string Line(SongFacts facts, PracticeRun run, int loops)
    {
        var rate = PracticeRun.RateText(run.Rate);
        var first = facts.SectionName(run.From);
        if (!run.Loop) return $"Practice {rate} · from {first} · nothing is saved";
        var range = run.To > run.From ? $"{first} to {facts.SectionName(run.To)}" : first;
        return $"Practice {rate} · loop {range} ({loops + 1}) · nothing is saved";
    }
}
