using TugOfTunes.Game.Play;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// How far a pause moves the arrows against their notes: during one song played by autoplay at the default logic
/// rate, 200 pauses at random moments and of random lengths, each made and ended with Escape as a player would.
/// Before each pause and after its resume, every arrow on screen gives the moment it will reach its receptor line
/// less its note time; the figure is the largest change of that error across a pause. The instrumental's position
/// against the song clock is checked the same way.
/// </summary>
public sealed class PauseDriftMeasurement : IMeasurement
{
    const int Pauses = 200;

    public string Name => "pause-drift";


    public string Summary => "how far 200 random pauses move the arrows and the instrumental against their notes";

    public int Run(string[] args)
    {
        Preferences.Shared = new Preferences(Path.Combine(Path.GetTempPath(), "tug-bench-" + Guid.NewGuid().ToString("N")));
        var (song, difficulty, _) = SongPlay.Densest();
        var play = SongPlay.Start(song, difficulty);
        var runner = play.Runner;
        var engine = runner.Engine;
        var game = play.Game;
        var length = game.songInst!.Clip!.LengthSeconds;
        var random = new Random(9);
        var moments = Enumerable.Range(0, Pauses).Select(_ => game.songStartTime + random.NextDouble() * (length - 2)).Order().ToList();
        var line = ArrowController.instance!.controls[0].Transform.Position.Y;
        double worstArrow = 0, worstTrack = 0;
        var measured = 0;
        var checkedArrows = 0;

        // Arrows that have climbed at least one frame: one made by this frame's spawn timers still stands at its
        // starting mark, and its first climb puts it where the clock says.
        HashSet<Arrow> climbed = new();
        Dictionary<Arrow, double> Errors()
        {
            var now = engine.Time.Time;
            return engine.Get<ArrowClock>().Arrows.Where(a => !a.isConfirmed && !a.isPaused && climbed.Contains(a))
                .ToDictionary(a => a, a => now + (line - a.Transform.Position.Y) / a.speed - a.noteTime);
        }
        double TrackError() => game.songInst!.Time - (engine.Time.Time - game.songStartTime);

        foreach (var moment in moments)
        {
            while (engine.Time.Time < moment)
            {
                climbed = new HashSet<Arrow>(engine.Get<ArrowClock>().Arrows);
                runner.Frame();
            }
            var before = Errors();
            var track = TrackError();
            runner.Press(Key.Escape);
            runner.Frame();
            runner.Release(Key.Escape);
            if (!UiManager.instance!.pausePanel!.ActiveSelf) continue;
            runner.Seconds(0.02 + random.NextDouble() * 0.5);
            runner.Press(Key.Escape);
            runner.Frame();
            runner.Release(Key.Escape);
            climbed = new HashSet<Arrow>(before.Keys);
            var after = Errors();
            foreach (var (arrow, error) in before)
            {
                if (!after.TryGetValue(arrow, out var now)) continue;
                worstArrow = Math.Max(worstArrow, Math.Abs(now - error));
                checkedArrows++;
            }
            worstTrack = Math.Max(worstTrack, Math.Abs(TrackError() - track));
            measured++;
        }
        runner.Until(() => !game.coroutineEnabled, limit: length + 10);
        Console.WriteLine($"{measured} pauses, {checkedArrows} arrow checks across them, track drift max {worstTrack * 1000:F3} ms, " +
                          $"{Game.State.GameData.sick} sick of {play.PlayerNotes} notes, {Game.State.GameData.miss} missed, " +
                          $"{engine.Faults.Count} faults");
        Console.WriteLine($"pause-drift: max {worstArrow * 1000:F3} ms over {measured} pauses");
        return measured == Pauses && engine.Faults.Count == 0 ? 0 : 1;
    }
}
