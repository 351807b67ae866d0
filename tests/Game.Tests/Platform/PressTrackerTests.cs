using TugOfTunes.Platform.Backends.Desktop;

namespace TugOfTunes.Tests.Platform;

/// <summary>
/// The window's poll sees two things: the queue of presses since the last poll, and which keys are down now. A tap
/// shorter than a poll is only in the queue; these polls must still give its press and its release, in order.
/// </summary>
public class PressTrackerTests
{
    // Each step: the keys queued since the last poll, the keys down at the poll, and the edges expected ("+A" press, "-A" release).
    public static TheoryData<string, string[][]> Polls => new()
    {
        { "a tap inside one poll gives both edges", [["A"], [], ["+A", "-A"]] },
        { "a held key presses once and releases when let go", [["A"], ["A"], ["+A"], [], ["A"], [], [], [], ["-A"]] },
        { "a second tap while held releases the first press before pressing again", [["A"], ["A"], ["+A"], ["A"], ["A"], ["-A", "+A"]] },
        { "a key found down without a queued press still presses", [[], ["B"], ["+B"]] },
        { "two taps of two keys in one poll keep their order", [["A", "B"], [], ["+A", "+B", "-A", "-B"]] },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void EveryPressAndReleaseIsReportedOnceAndInOrder(string _, string[][] steps)
    {
        var tracker = new PressTracker<string>();
        for (var i = 0; i < steps.Length; i += 3)
        {
            var edges = new List<string>();
            var down = steps[i + 1];
            tracker.Reconcile(steps[i], down, _ => true, s => s, (key, pressed) => edges.Add((pressed ? "+" : "-") + key));
            Assert.Equal(steps[i + 2], edges);
        }
    }
}
