/*
 * Checks the animation controller on a headless engine, with textures told apart only by name. A
 * test builds a graph of states and transitions and hands it to a Rig, which makes one object with
 * a sprite, a Poser and the controller; the test then moves time on through the runner. Clip
 * events reach the Poser by method name, and it records the calls. The tests read that record, the
 * sprite's picture, size and colour, and the captured log. Unless a test chooses its own step, a
 * frame lasts a sixtieth of a second.
 */
using System.Collections;
using System.Numerics;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Tests.Platform;

public class AnimationTests
{
    /// <summary>
    /// A single pixel of four zero bytes is enough, because the tests compare pictures by name
    /// alone.
    /// </summary>
    static Texture Picture(string name) => new(name, new RgbaImage(1, 1, new byte[4]));

    /// <summary>
    /// Numbers the pictures from zero, so Clip("left", 3) shows left0, left1 and left2 for 0.1 s
    /// each at the default rate and lasts 0.3 s.
    /// </summary>
    static AnimationClip Clip(string name, int frames, float rate = 10, bool loop = false) =>
        new(Enumerable.Range(0, frames).Select(i => Picture($"{name}{i}")).ToArray(), rate, loop);

    /// <summary>What a character's reset component does: operations that clip events call by name.</summary>
    sealed class Poser : Component
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Switches off the parameter that started the pose. Without this, PoseGraph's way back to
        /// Idle, which asks for Left to be false, would stay shut.
        /// </summary>
        public void LeftBackToFalse()
        {
            Calls.Add("left reset");
            SceneObject.GetComponent<AnimationController>()!.SetBool("Left", false);
        }

        public void Say(string word) => Calls.Add(word);

        /// <summary>
        /// Records only after a frame's wait, so the entry proves that the returned enumerator was
        /// run as a routine and not merely created.
        /// </summary>
        public IEnumerator Later()
        {
            yield return Wait.Frame;
            Calls.Add("later");
        }
    }

    sealed class Rig
    {
        public readonly HeadlessRunner Run;
        public readonly AnimationController Anim;
        public readonly Sprite Sprite;
        public readonly Poser Poser;

        /// <summary>
        /// The graph is set last, once the sprite and the Poser stand beside the controller. The
        /// default state's first picture shows from then on, before any frame has run.
        /// </summary>
        public Rig(AnimationGraph graph, double step = 1.0 / 60)
        {
            Run = new HeadlessRunner(step: step);
            var obj = Run.Engine.CreateObject("character");
            Sprite = obj.AddComponent<Sprite>();
            Poser = obj.AddComponent<Poser>();
            Anim = obj.AddComponent<AnimationController>();
            Anim.Graph = graph;
        }

        public string? Picture => Sprite.Texture?.Name;
    }

    // A pose graph as the song scene uses one: idle loops; a parameter starts the pose, whose last event resets it.
    static AnimationGraph PoseGraph()
    {
        // Left's event sits at frame 3, one past its last picture (0 to 2), which is the end of
        // the clip at 0.3 s.
        var graph = new AnimationGraph()
            .AddState("Idle", Clip("idle", 2, loop: true))
            .AddState("Left", Clip("left", 3).AddEvent(3, nameof(Poser.LeftBackToFalse)))
            .AddState("Scared", Clip("scared", 2, loop: true));
        graph.AddTransition("Idle", "Left").When("Left");
        graph.AddTransition("Left", "Idle").When("Left", false);
        graph.AddAnyStateTransition("Scared").When("Scared");
        return graph;
    }

    [Fact]
    public void AParameterStartsAPoseWhoseEndEventResetsItAndTheControllerReturnsToIdle()
    {
        var rig = new Rig(PoseGraph());
        Assert.Equal("Idle", rig.Anim.CurrentState);
        Assert.Equal("idle0", rig.Picture);

        rig.Anim.SetBool("Left", true);
        rig.Run.Frame();
        Assert.Equal(("Left", "left0"), (rig.Anim.CurrentState, rig.Picture));
        // With the first frame this comes to a little over 0.2 s: inside the third picture and
        // still short of the end event.
        rig.Run.Seconds(0.2);
        Assert.Equal("left2", rig.Picture);
        Assert.True(rig.Anim.GetBool("Left"));

        // Passes 0.3 s, so the event calls the Poser, the Poser clears Left, and the cleared
        // parameter opens the transition back to Idle.
        rig.Run.Seconds(0.15);
        Assert.Equal(["left reset"], rig.Poser.Calls);
        Assert.False(rig.Anim.GetBool("Left"));
        Assert.Equal("Idle", rig.Anim.CurrentState);

        // From any state, without restarting itself while its parameter stays on.
        rig.Anim.SetBool("Scared", true);
        rig.Run.Seconds(0.15);
        Assert.Equal("Scared", rig.Anim.CurrentState);
        // If the any-state transition fired again on each frame while Scared is on, the time in
        // the state would stay near zero.
        Assert.InRange(rig.Anim.StateTime, 0.14, 0.16);
    }

    [Fact]
    public void ATransitionCanWaitForTheClipToEnd()
    {
        var graph = new AnimationGraph()
            .AddState("Idle", Clip("idle", 1, loop: true))
            .AddState("Impact", Clip("impact", 3));
        graph.AddTransition("Impact", "Idle").AtClipEnd();
        var rig = new Rig(graph, step: 0.1);

        rig.Anim.Play("Impact");
        // The clip lasts three frames of this 0.1 s step. The third frame ends it but still shows
        // impact2; the transition to Idle is taken one frame later.
        rig.Run.Frames(2);
        Assert.Equal("Impact", rig.Anim.CurrentState);
        Assert.False(rig.Anim.ClipEnded);
        rig.Run.Frame();
        Assert.True(rig.Anim.ClipEnded);
        Assert.Equal("impact2", rig.Picture);
        rig.Run.Frame();
        Assert.Equal(("Idle", "idle0"), (rig.Anim.CurrentState, rig.Picture));
    }

    [Fact]
    public void PlayJumpsToAStateFromItsStartAndAMissingStateIsLoggedOnceAndIgnored()
    {
        var rig = new Rig(PoseGraph());
        rig.Anim.Play("Scared");
        rig.Run.Seconds(0.15);
        Assert.Equal("scared1", rig.Picture);
        rig.Anim.Play("Scared");
        // Playing the state that is already running rewinds it at once, with no frame in between.
        Assert.Equal(("scared0", 0.0), (rig.Picture, rig.Anim.StateTime));

        Log.TakeCaptured();
        rig.Anim.Play("Dancing");
        rig.Anim.Play("Dancing");
        rig.Anim.SetBool("Nope", true);
        rig.Run.Frames(3);
        Assert.Equal("Scared", rig.Anim.CurrentState);
        // An unknown parameter reads as false. Setting it and reading it back together log one
        // line, as the two failed Play calls do.
        Assert.False(rig.Anim.GetBool("Nope"));
        var errors = Log.TakeCaptured().Where(l => l.StartsWith("[error]")).ToArray();
        Assert.Single(errors, l => l.Contains("\"Dancing\""));
        Assert.Single(errors, l => l.Contains("\"Nope\""));
    }

    [Theory]
    // A looping 4-frame clip at 10 frames a second, with events at frame 0 and frame 2, played for 0.95 s:
    // passes start at 0, 0.4 and 0.8; frame 2 comes at 0.2 and 0.6 (and 1.0, not reached).
    [InlineData(1.0 / 10)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 240)]
    [InlineData(0.95)]
    public void ClipEventsFireOncePerPassAtAnyFrameRate(double step)
    {
        // The events are added as two, then zero, but must fire in frame order. At a step of 0.95
        // s a single frame has to deliver five events from three passes.
        var graph = new AnimationGraph().AddState("Loop",
            Clip("loop", 4, loop: true).AddEvent(2, nameof(Poser.Say), "two").AddEvent(0, nameof(Poser.Say), "zero"));
        var rig = new Rig(graph, step);
        rig.Run.Seconds(0.95);
        Assert.Equal(["zero", "two", "zero", "two", "zero"], rig.Poser.Calls);
    }

    [Fact]
    public void AnEventOperationThatIsARoutineRunsAsOneAndAMissingOperationIsLoggedOnce()
    {
        var graph = new AnimationGraph().AddState("Loop",
            Clip("loop", 2, loop: true).AddEvent(1, nameof(Poser.Later)).AddEvent(1, "NoSuchOperation"));
        var rig = new Rig(graph);
        Log.TakeCaptured();
        // A pass lasts 0.2 s, so frame 1 comes at 0.1 s and 0.3 s. The next is due at 0.5 s, too
        // late for a third routine to get past its one-frame wait.
        rig.Run.Seconds(0.5);
        Assert.Equal(["later", "later"], rig.Poser.Calls);
        Assert.Single(Log.TakeCaptured(), l => l.Contains("NoSuchOperation"));
        Assert.Empty(rig.Run.Engine.Faults);
    }

    [Fact]
    public void ATimeScaleOfZeroHoldsTheClipItsEventsAndItsTransitions()
    {
        var rig = new Rig(PoseGraph());
        rig.Anim.SetBool("Left", true);
        rig.Run.Seconds(0.15);
        Assert.Equal("left1", rig.Picture);

        // The runner goes on making frames, but scaled time stands still. The Scared transition
        // waits, although its parameter is on, until the first frame in which time moves again.
        rig.Run.Engine.Time.TimeScale = 0;
        rig.Anim.SetBool("Scared", true);
        rig.Run.Seconds(2);
        Assert.Equal(("Left", "left1"), (rig.Anim.CurrentState, rig.Picture));
        Assert.Empty(rig.Poser.Calls);

        rig.Run.Engine.Time.TimeScale = 1;
        rig.Run.Frame();
        Assert.Equal("Scared", rig.Anim.CurrentState);
    }

    [Fact]
    public void AClipCanPulseTheSpritesSizeAndTintAndAPlainStateGivesThemBack()
    {
        // Without pictures of its own the clip leaves the previous state's picture on the sprite.
        // Two entries at ten a second make it last 0.2 s.
        var pulse = new AnimationClip([], 10)
        {
            Scales = [new Vector2(1.2f), new Vector2(1.1f)],
            Tints = [Color.Yellow, Color.White],
        };
        var graph = new AnimationGraph().AddState("Idle", Clip("receptor", 1, loop: true)).AddState("Press", pulse);
        graph.AddTransition("Press", "Idle").AtClipEnd();
        var rig = new Rig(graph);
        rig.Sprite.Size = new Vector2(2, 1);
        rig.Sprite.Color = Color.Gray;

        rig.Anim.Play("Press");
        // The scale multiplies the sprite's own size (2 x 1 times 1.2 is 2.4 x 1.2), while the
        // tint takes the place of its colour: Gray turns into plain Yellow.
        Assert.Equal((new Vector2(2.4f, 1.2f), Color.Yellow), (rig.Sprite.Size, rig.Sprite.Color));
        Assert.Equal("receptor0", rig.Picture);
        rig.Run.Seconds(0.15);
        Assert.Equal(new Vector2(2.2f, 1.1f), rig.Sprite.Size);
        // At 0.25 s the pulse is over, and Idle, which has neither scales nor tints, gives back
        // the size and colour set before it.
        rig.Run.Seconds(0.1);
        Assert.Equal(("Idle", new Vector2(2, 1), Color.Gray), (rig.Anim.CurrentState, rig.Sprite.Size, rig.Sprite.Color));
    }

    [Fact]
    public void AControllerShownAgainStartsFromItsDefaultState()
    {
        var rig = new Rig(PoseGraph());
        rig.Anim.Play("Scared");
        rig.Run.Frame();
        rig.Anim.SceneObject.SetActive(false);
        rig.Run.Frames(2);
        rig.Anim.SceneObject.SetActive(true);
        // Read before another frame runs: showing the object is enough to put the controller back
        // into its default state.
        Assert.Equal("Idle", rig.Anim.CurrentState);
    }
}
