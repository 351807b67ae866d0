using System.Collections;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Routines;

/// <summary>A running routine: a resumable sequence of steps owned by a component.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> frames = new();

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        frames.Push(steps);
    }

    public Component Owner { get; }

    /// <summary>False once the routine has run to its end or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Bumped at every wait, so stale entries in the scheduler's queues can be told apart.</summary>
    internal int WaitTicket;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        frames.Clear();
        WaitTicket++;
        Owner.Routines.Remove(this);
    }

    /// <summary>Runs steps until the next wait and returns it, or null when the routine has finished.</summary>
    internal object? Advance(Engine engine)
    {
        while (IsRunning && frames.Count > 0)
        {
            var top = frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.ReportFault(Owner, e);
                Stop();
                return null;
            }
            if (!IsRunning) return null;
            if (!moved)
            {
                frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    frames.Push(nested);
                    continue;
                case Routine other when other.IsRunning:
                    return Wait.Until(() => !other.IsRunning);
                case Routine:
                    continue;
                case null:
                    return Wait.Frame;
                case Wait wait:
                    return wait;
                default:
                    engine.ReportFault(Owner, new InvalidOperationException(
                        $"a routine yielded {top.Current.GetType().Name}, which is not a wait"));
                    Stop();
                    return null;
            }
        }
        if (IsRunning) Stop();
        return null;
    }
}
