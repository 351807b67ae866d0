using System.Collections;
using System.Diagnostics;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Bench;

/// <summary>
/// How the frame loop's cost grows with the number of waiting game-time routines: a song keeps one timer per chart
/// entry, so many thousands wait while only a handful fall due in any frame. Two worlds, with 1,000 and 100,000
/// routines, each have the same few routines waking every frame (and going back to wait); their frames are timed
/// in alternating rounds after a warm-up, and the figure is the ratio of their median frame costs.
/// </summary>
public sealed class RoutinesMeasurement : IMeasurement
{
    const double Step = 1.0 / 240;
    const int WakingPerFrame = 4;
    const int FramesPerRound = 1_000;
    const int Rounds = 61;
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    public string Name => "routines";


    public string Summary => "frame cost with 100,000 waiting routines over the cost with 1,000";

    sealed class Timers : Component
    {
        public long Woken;

        // Wake-ups are kept half a frame off the frame boundaries, so rounding never moves one into another frame.
        public IEnumerator Tick(double first, double period)
        {
            for (var due = first; ; due += period)
            {
                yield return Wait.Seconds(due - Time.Time);
                Woken++;
            }
        }
    }

    public int Run(string[] args)
    {
        var few = new World(1_000);
        var many = new World(100_000);
        // Long enough for the runtime to finish optimising the frame loop's code, so no round times the compiler.
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed < WarmUp)
        {
            few.Frames(FramesPerRound);
            many.Frames(FramesPerRound);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var fewRounds = new List<double>();
        var manyRounds = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            fewRounds.Add(few.TimeFrames(FramesPerRound));
            manyRounds.Add(many.TimeFrames(FramesPerRound));
        }
        var fewCost = Median(fewRounds);
        var manyCost = Median(manyRounds);
        foreach (var world in new[] { few, many })
        {
            if (!world.RanAsSetUp)
            {
                Console.Error.WriteLine($"{world.Count} routines did not wake {WakingPerFrame} a frame; the figure would mean nothing");
                return 1;
            }
        }

        Console.WriteLine(
            $"frame with 1,000 waiting routines:   {fewCost * 1e6:F3} us (median of {Rounds} rounds of {FramesPerRound} frames)");
        Console.WriteLine($"frame with 100,000 waiting routines: {manyCost * 1e6:F3} us");
        Console.WriteLine($"routines woken per frame: {WakingPerFrame}");
        Console.WriteLine($"routines: {manyCost / fewCost:F3}");
        return 0;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>COUNT routines whose wake-ups are spread so that the same few fall due in every frame.</summary>
    sealed class World
    {
        readonly HeadlessRunner run = new(step: Step);
        readonly Timers timers;

        public World(int count)
        {
            Count = count;
            timers = run.Engine.CreateObject("timers").AddComponent<Timers>();
            var period = count / (double)WakingPerFrame * Step;
            for (var i = 0; i < count; i++)
                timers.StartRoutine(timers.Tick((i / WakingPerFrame + 0.5) * Step, period));
        }

        public int Count { get; }

        /// <summary>Every routine still waits, and the frames so far woke the intended few each.</summary>
        public bool RanAsSetUp =>
            run.Engine.Routines.PendingCount == Count &&
            Math.Abs(timers.Woken - run.Engine.Time.FrameCount * WakingPerFrame) <= WakingPerFrame;

        public void Frames(int count) => run.Frames(count);

        /// <summary>Seconds per frame over COUNT frames.</summary>
        public double TimeFrames(int count)
        {
            var start = Stopwatch.GetTimestamp();
            run.Frames(count);
            return Stopwatch.GetElapsedTime(start).TotalSeconds / count;
        }
    }
}
