using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Routines;

/// <summary>
/// Resumes waiting routines. Timed waits sit in two heaps keyed by wake-up time (game and real), so a frame
/// only touches the routines that are due: thousands of pending note timers cost nothing while they wait.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly PriorityQueue<Entry, (double Wake, long Order)> gameTimers = new();
    readonly PriorityQueue<Entry, (double Wake, long Order)> realTimers = new();
    List<Entry> nextFrame = new();
    List<Entry> resumingNow = new();
    readonly List<(Entry Entry, Func<bool> Condition)> conditions = new();
    long order;

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    /// <summary>Routines waiting for anything, including ones stopped but not yet swept from a heap.</summary>
    public int PendingCount => gameTimers.Count + realTimers.Count + nextFrame.Count + conditions.Count;

    readonly record struct Entry(Routine Routine, int Ticket)
    {
        public bool IsCurrent => Routine.IsRunning && Routine.WaitTicket == Ticket;
    }

    internal void Begin(Routine routine) => Continue(routine);

    void Continue(Routine routine)
    {
        var wait = routine.Advance(engine);
        if (wait == null) return;
        var seconds = wait switch
        {
            Wait.GameSeconds g => g.Duration,
            Wait.RealSecondsWait r => r.Duration,
            _ => 0,
        };
        if (!double.IsFinite(seconds))
        {
            // A wait that never ends would sit in its heap for good, and NaN orders before nothing and after
            // nothing, so it can hold every timer behind it: such a wait is refused and its routine ends.
            Log.Error($"a routine of {routine.Owner.GetType().Name} asked to wait {seconds} seconds; the routine ends");
            routine.Stop();
            return;
        }
        var entry = new Entry(routine, ++routine.WaitTicket);
        switch (wait)
        {
            case Wait.GameSeconds s:
                gameTimers.Enqueue(entry, (engine.Time.Time + s.Duration, order++));
                break;
            case Wait.RealSecondsWait s:
                realTimers.Enqueue(entry, (engine.Time.RealTime + s.Duration, order++));
                break;
            case Wait.UntilWait u:
                conditions.Add((entry, u.Condition));
                break;
            default:
                nextFrame.Add(entry);
                break;
        }
    }

    /// <summary>The frame loop's routine step: resumes every routine whose wait is over, in the order they became due.</summary>
    internal void Step()
    {
        // Routines that yield a frame during this step wait for the next one.
        (resumingNow, nextFrame) = (nextFrame, resumingNow);
        foreach (var entry in resumingNow)
            if (entry.IsCurrent) Continue(entry.Routine);
        resumingNow.Clear();

        ResumeDue(gameTimers, engine.Time.Time);
        ResumeDue(realTimers, engine.Time.RealTime);

        for (var i = 0; i < conditions.Count; i++)
        {
            var (entry, condition) = conditions[i];
            if (!entry.IsCurrent)
            {
                conditions.RemoveAt(i--);
                continue;
            }
            bool met;
            try
            {
                met = condition();
            }
            catch (Exception e)
            {
                engine.ReportFault(entry.Routine.Owner, e);
                entry.Routine.Stop();
                conditions.RemoveAt(i--);
                continue;
            }
            if (!met) continue;
            conditions.RemoveAt(i--);
            Continue(entry.Routine);
        }
    }

    /// <summary>
    /// Drops the timers of routines that have ended or were stopped. They would go when their time came, but until then
    /// they hold their owners and all those reach, such as a whole scene just replaced: a song leaves note timers due
    /// minutes later. Scene loads call this.
    /// </summary>
    internal void SweepEnded()
    {
        foreach (var timers in new[] { gameTimers, realTimers })
        {
            var kept = timers.UnorderedItems.Where(t => t.Element.IsCurrent).ToList();
            if (kept.Count == timers.Count) continue;
            timers.Clear();
            timers.EnqueueRange(kept);
        }
    }

    void ResumeDue(PriorityQueue<Entry, (double Wake, long Order)> timers, double now)
    {
        // A routine that waits 0 seconds again lands behind "now" with a later order; a step resumes it once, not forever.
        var last = order;
        while (timers.TryPeek(out var entry, out var key) && key.Wake <= now && key.Order < last)
        {
            timers.Dequeue();
            if (entry.IsCurrent) Continue(entry.Routine);
        }
    }
}
