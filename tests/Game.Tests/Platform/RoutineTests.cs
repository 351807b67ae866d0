/*
 * Checks when routines resume, pause, stop or fail, by running them on a headless engine whose
 * clock moves only when a test steps it. Boot supplies a runner and a Probe component; the test
 * starts Probe.Sequence or a local iterator on that component, then advances with Seconds, Frame
 * or Frames. Sequence notes a step before and after its single wait, so a missing second entry
 * means the wait has not ended or the routine was ended first. Because the component owns the
 * routines started on it, stopping, hiding or destroying it is tested through the same record.
 */
using System.Collections;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Tests.Platform;

public class RoutineTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Both clocks are kept with each step, so a test can tell which of them a wait followed
        /// when the time scale is not 1.
        /// </summary>
        public readonly List<(string Step, double GameTime, double RealTime)> Steps = new();

        public IEnumerator Sequence(Wait wait, string label)
        {
            Steps.Add(("start", Time.Time, Time.RealTime));
            yield return wait;
            Steps.Add((label, Time.Time, Time.RealTime));
        }
    }

    /// <summary>
    /// The 0.01 s step sets how finely waking times can be judged: the cases below use 0.49 and
    /// 0.51 s to sit one step either side of a 0.5 s wait.
    /// </summary>
    static (HeadlessRunner Run, Probe Probe) Boot(double step = 0.01)
    {
        var run = new HeadlessRunner(step: step);
        var probe = run.Engine.CreateObject("probe").AddComponent<Probe>();
        return (run, probe);
    }

    /// <summary>
    /// Game waits count scaled time and real waits ignore the scale. At scale 0.5, 0.99 real
    /// seconds make 0.495 game seconds, short of 0.5, while 1.01 make 0.505 and wake the routine;
    /// at scale 0 only the real wait ends.
    /// </summary>
    [Theory]
    // wait kind, time scale, real seconds stepped, expected to have resumed
    [InlineData("game", 1.0, 0.49, false)]
    [InlineData("game", 1.0, 0.51, true)]
    [InlineData("game", 0.0, 5.00, false)]
    [InlineData("game", 0.5, 0.99, false)]
    [InlineData("game", 0.5, 1.01, true)]
    [InlineData("real", 1.0, 0.49, false)]
    [InlineData("real", 1.0, 0.51, true)]
    [InlineData("real", 0.0, 0.51, true)]
    public void TimedWaitsFollowTheirClock(string kind, double timeScale, double stepped, bool resumed)
    {
        var (run, probe) = Boot();
        run.Engine.Time.TimeScale = timeScale;
        probe.StartRoutine(probe.Sequence(kind == "game" ? Wait.Seconds(0.5) : Wait.RealSeconds(0.5), "woke"));
        run.Seconds(stepped);
        Assert.Equal(resumed, probe.Steps.Any(s => s.Step == "woke"));
    }

    [Theory]
    [InlineData("game", double.NaN)]
    [InlineData("game", double.PositiveInfinity)]
    [InlineData("game", double.NegativeInfinity)]
    [InlineData("real", double.NaN)]
    [InlineData("real", double.PositiveInfinity)]
    public void AWaitThatCanNeverEndIsRefusedAndOtherTimersGoOn(string kind, double seconds)
    {
        var (run, probe) = Boot();
        // Takes out what was logged earlier, so the check below looks at lines from this test's
        // own steps.
        Log.TakeCaptured();
        var broken = probe.StartRoutine(probe.Sequence(kind == "game" ? Wait.Seconds(seconds) : Wait.RealSeconds(seconds), "broken"));
        // A valid 0.5 s timer on the same clock shows that the refused one does not upset the
        // others that are waiting.
        probe.StartRoutine(probe.Sequence(kind == "game" ? Wait.Seconds(0.5) : Wait.RealSeconds(0.5), "woke"));
        run.Seconds(0.6);
        Assert.False(broken.IsRunning);
        Assert.Contains(probe.Steps, s => s.Step == "woke");
        Assert.DoesNotContain(probe.Steps, s => s.Step == "broken");
        Assert.Contains(Log.TakeCaptured(), l => l.StartsWith("[error]") && l.Contains("the routine ends"));
        // The refusal is reported as an error line in the log and not as an engine fault, which is
        // where exceptions thrown by routines go.
        Assert.Empty(run.Engine.Faults);
    }

    /// <summary>
    /// The routine gathers 0.6 s of game time, none during 3 real seconds of pause, then the last
    /// 0.4 s. It therefore wakes at about 1.0 game and 0.6 + 3 + 0.4 = 4.0 real seconds, at most
    /// one step late.
    /// </summary>
    [Fact]
    public void GameWaitResumesOnceGameTimeHasPassedAndHoldsThroughAPause()
    {
        var (run, probe) = Boot();
        probe.StartRoutine(probe.Sequence(Wait.Seconds(1.0), "woke"));
        run.Seconds(0.6);
        run.Engine.Time.TimeScale = 0;
        run.Seconds(3);
        Assert.DoesNotContain(probe.Steps, s => s.Step == "woke");
        run.Engine.Time.TimeScale = 1;
        run.Seconds(0.45);
        var woke = Assert.Single(probe.Steps, s => s.Step == "woke");
        Assert.InRange(woke.GameTime, 1.0, 1.0 + 0.011);
        Assert.InRange(woke.RealTime, 4.0 - 1e-6, 4.05);
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnceAndOneFrameWaitsResumeNextFrame()
    {
        var (run, probe) = Boot();
        probe.StartRoutine(probe.Sequence(Wait.Frame, "next"));
        // No frame has run yet, so the single entry can only come from StartRoutine itself running
        // the code up to the first wait.
        Assert.Single(probe.Steps);
        run.Frame();
        Assert.Equal(["start", "next"], probe.Steps.Select(s => s.Step));
    }

    [Fact]
    public void UntilWaitResumesInTheFrameItsConditionHolds()
    {
        var (run, probe) = Boot();
        var open = false;
        probe.StartRoutine(probe.Sequence(Wait.Until(() => open), "opened"));
        run.Frames(5);
        Assert.Single(probe.Steps);
        open = true;
        run.Frame();
        Assert.Equal("opened", probe.Steps[^1].Step);
    }

    [Fact]
    public void StopAllEndsEveryRoutineOfItsOwnerOnly()
    {
        var (run, probe) = Boot();
        var other = run.Engine.CreateObject("other").AddComponent<Probe>();
        probe.StartRoutine(probe.Sequence(Wait.Seconds(0.1), "a"));
        probe.StartRoutine(probe.Sequence(Wait.RealSeconds(0.1), "b"));
        // This condition is already true, yet the routine must not finish: an until-wait is tested
        // in a later frame, and StopAllRoutines comes before that.
        probe.StartRoutine(probe.Sequence(Wait.Until(() => true), "c"));
        other.StartRoutine(other.Sequence(Wait.Seconds(0.1), "kept"));
        probe.StopAllRoutines();
        run.Seconds(0.5);
        Assert.All(probe.Steps, s => Assert.Equal("start", s.Step));
        Assert.Contains(other.Steps, s => s.Step == "kept");
    }

    [Fact]
    public void RemovingOrHidingTheOwnerEndsItsRoutines()
    {
        var (run, probe) = Boot();
        var hidden = run.Engine.CreateObject("hidden").AddComponent<Probe>();
        probe.StartRoutine(probe.Sequence(Wait.Seconds(0.1), "woke"));
        hidden.StartRoutine(hidden.Sequence(Wait.Seconds(0.1), "woke"));
        // Both routines are 0.1 s from waking when one owner is destroyed and the other only
        // deactivated; half a second later neither may have woken.
        run.Engine.Destroy(probe.SceneObject);
        hidden.SceneObject.SetActive(false);
        run.Seconds(0.5);
        Assert.DoesNotContain(probe.Steps, s => s.Step == "woke");
        Assert.DoesNotContain(hidden.Steps, s => s.Step == "woke");
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParentAndAFaultEndsOnlyItsRoutine()
    {
        var (run, probe) = Boot();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.05);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            // Yielding another enumerator runs it to its end first, so "outer done" must follow
            // "inner done" and its 0.05 s wait.
            yield return Inner();
            log.Add("outer done");
        }
        IEnumerator Faulty()
        {
            // The yield moves the throw to a later resume, out of the first run inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        probe.StartRoutine(Outer());
        probe.StartRoutine(Faulty());
        run.Seconds(0.2);
        Assert.Equal(["inner", "inner done", "outer done"], log);
        Assert.Single(run.Engine.Faults);
    }
}
