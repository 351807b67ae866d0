namespace TugOfTunes.Music;

/// <summary>
/// How loud each section of a song plays, read from what the score already says, so a song builds whatever its
/// arrangement: a section with fewer drum hits, no bass or no singer is quieter, one sung more densely or by more
/// voices is fuller, and the last quarter of the sung bars (the final choruses) gets a lift while the first half
/// holds back. The levels are set so that their power over the whole song averages to unity: the song's loudness,
/// and with it the score's measured gain, stays where it was; only the contrast between its parts grows.
/// </summary>
static class SectionDynamics
{
    const float Span = 12f;
    const float FloorDb = -12f;
    const float EarlyDb = -3f;
    const float LiftDb = 2.5f;

    /// <summary>Steps over which one section's level glides into the next's, ending on the new section's downbeat.</summary>
    const int GlideSteps = 4;

    /// <summary>The level of every section in decibels, in the order of the arrangement.</summary>
    public static float[] LevelsDb(SongPlan plan)
    {
        var score = plan.Score;
        var sections = score.Arrangement;
        var starts = new int[sections.Count + 1];
        for (var i = 0; i < sections.Count; i++)
        {
            starts[i + 1] = starts[i] + sections[i].Bars * score.StepsPerBar;
        }
        var drums = sections.Select(DrumWeightPerBar).ToArray();
        var sung = sections.Select((s, i) => s.Singer == Singer.None ? 0.0
            : plan.Vocals.Count(n => n.Step >= starts[i] && n.Step < starts[i + 1]) / (double)Math.Max(1, s.Bars)).ToArray();
        var mostDrums = Math.Max(drums.DefaultIfEmpty(0).Max(), 1e-9);
        var mostSung = Math.Max(sung.DefaultIfEmpty(0).Max(), 1e-9);
        var sungBars = sections.Where(s => s.Singer != Singer.None).Sum(s => s.Bars);
        var sungBefore = 0;
        var levels = new float[sections.Count];
        for (var i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            var fullness = 0.45 * drums[i] / mostDrums + 0.15 * (s.Bass is null ? 0 : 1) + 0.1 * (s.Chords is null ? 0 : 1)
                + 0.3 * sung[i] / mostSung;
            var db = -Span * (1 - (float)fullness);
            if (s.Singer != Singer.None)
            {
                var middle = sungBefore + s.Bars / 2.0;
                db += middle >= 0.75 * sungBars ? LiftDb : middle < 0.5 * sungBars ? EarlyDb : 0;
                sungBefore += s.Bars;
            }
            levels[i] = db;
        }
        // Unity power over the song's bars, with no section pushed further down than the floor.
        var top = levels.DefaultIfEmpty(0).Max();
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = MathF.Max(FloorDb, levels[i] - top);
        }
        var totalBars = Math.Max(1, sections.Sum(s => s.Bars));
        var meanPower = sections.Select((s, i) => s.Bars * Math.Pow(10, levels[i] / 10)).Sum() / totalBars;
        var shift = (float)(-10 * Math.Log10(Math.Max(meanPower, 1e-9)));
        return levels.Select(l => l + shift).ToArray();
    }

    /// <summary>The level, as a factor, at every frame: each section's own, gliding into the next over its last beat.</summary>
    public static Func<long, float> Curve(SongPlan plan)
    {
        var levels = LevelsDb(plan);
        var sections = plan.Score.Arrangement;
        var points = new List<(long Frame, float Gain)>();
        var step = 0;
        for (var i = 0; i < sections.Count; i++)
        {
            var gain = MathF.Pow(10f, levels[i] / 20f);
            var from = Dsp.Frames(plan.SecondsAt(Math.Max(0, step - (i == 0 ? 0 : GlideSteps))));
            points.Add((from, gain));
            step += sections[i].Bars * plan.Score.StepsPerBar;
        }
        if (points.Count == 0)
        {
            return _ => 1f;
        }
        // Each point is where a glide to a section's level begins; it reaches it GlideSteps later.
        var glide = Dsp.Frames(plan.SecondsAt(GlideSteps));
        var cursor = 0;
        return frame =>
        {
            // Frames come in order (a track only goes forward), so the search only ever moves on.
            if (frame < points[cursor].Frame)
            {
                cursor = 0;
            }
            while (cursor + 1 < points.Count && points[cursor + 1].Frame <= frame)
            {
                cursor++;
            }
            var (at, gain) = points[cursor];
            var before = cursor == 0 ? gain : points[cursor - 1].Gain;
            var into = cursor == 0 ? 1f : Math.Clamp((float)(frame - at) / glide, 0f, 1f);
            return before + (gain - before) * into;
        };
    }

    /// <summary>Drum hits a bar, the kick and snare counting double a hat, an accent half as much again.</summary>
    static double DrumWeightPerBar(Section section)
    {
        if (section.Drums is not { } pattern)
        {
            return 0;
        }
        var weight = pattern.Hits.Sum(h => (h.Drum is Drum.ClosedHat or Drum.OpenHat ? 0.5 : 1) * (h.Accent ? 1.5 : 1));
        return weight * 16 / Math.Max(1, pattern.Steps);
    }
}
