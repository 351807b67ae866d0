/*
 * Checks how trigger boxes report entering and leaving each other, by running a headless engine
 * frame by frame and comparing the text lines that handlers write. World owns the engine and one
 * list of lines; Box builds an object with a trigger, a Recorder writing to that list and, if
 * asked, a moving body. A test places boxes, runs frames so that contacts are worked out, and then
 * compares the lines and the count of open contacts. Since both sides of a contact write to the
 * same list, the order of reports across objects can be checked too.
 */
using System.Numerics;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Contacts;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Tests.Platform;

public class ContactsTests
{
    /// <summary>Writes "object+other" on every enter and "object-other" on every exit into a shared list.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// World.Box replaces this with the world's own list; a Recorder added by other means would
        /// write to a list of its own.
        /// </summary>
        public List<string> Lines = new();
        public Action<SceneObject>? OnEnter;

        protected internal override void OnTriggerEnter(SceneObject other)
        {
            // The line is written before OnEnter runs, so an enter stays on record even when the
            // callback throws or destroys the other object.
            Lines.Add($"{SceneObject.Name}+{other.Name}");
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerExit(SceneObject other) => Lines.Add($"{SceneObject.Name}-{other.Name}");
    }

    sealed class Climber : Component
    {
        /// <summary>
        /// Units per second: at 10 frames a second the object rises 0.6 units a frame, at 240 only
        /// 0.025.
        /// </summary>
        public float Speed = 6;

        protected internal override void Update() => Transform.LocalPosition += new Vector3(0, Speed * Time.DeltaTime, 0);
    }

    /// <summary>
    /// The step is the length of one frame in seconds. Tests that need a fast crossing pass a long
    /// one, such as 0.2, and move the object by hand between frames.
    /// </summary>
    sealed class World(double step = 0.01)
    {
        public readonly HeadlessRunner Run = new(step: step);
        public readonly List<string> Lines = new();

        public ContactSystem Contacts => Run.Engine.Get<ContactSystem>();

        public SceneObject Box(string name, float y, float height, bool moving = false, float x = 0, SceneObject? parent = null)
        {
            var obj = Run.Engine.CreateObject(name, parent);
            obj.Transform.LocalPosition = new Vector3(x, y, 0);
            obj.AddComponent<BoxTrigger>().Size = new Vector2(1, height);
            obj.AddComponent<Recorder>().Lines = Lines;
            // Without a moving body, on the box itself or on an ancestor, two overlapping boxes
            // report nothing, so each test needs at least one mover.
            if (moving) obj.AddComponent<MovingBody>();
            return obj;
        }

        public Recorder Recorder(SceneObject obj) => obj.GetComponent<Recorder>()!;

        /// <summary>What the static boxes heard, in order.</summary>
        public string[] ZoneLines(string mover) => Lines.Where(l => l.EndsWith(mover) && !l.StartsWith(mover)).ToArray();
    }

    [Fact]
    public void LayersToldToIgnoreEachOtherNeverMeetWhileEveryOtherPairStillDoes()
    {
        var world = new World();
        world.Contacts.IgnoreLayerPair(1, 1);
        world.Contacts.IgnoreLayerPair(2, 3);
        SceneObject Mover(string name, int layer, float y = 0)
        {
            // The layer is changed after the box is built but before the first frame runs, so
            // contacts are first worked out with the final layers.
            var box = world.Box(name, y, 1, moving: true);
            box.GetComponent<BoxTrigger>()!.Layer = layer;
            return box;
        }
        // Stacked on one spot: arrows on layer 1 among themselves, a layer-2 box against a layer-3 one.
        Mover("a1", 1);
        Mover("b1", 1);
        Mover("c2", 2);
        Mover("d3", 3);
        var zone = world.Box("zone", 0, 1);
        zone.GetComponent<BoxTrigger>()!.Layer = 3;
        world.Run.Frames(2);

        // The zone is on layer 3 too: it meets d3, and not c2.
        string[] met = ["a1+c2", "a1+d3", "a1+zone", "b1+c2", "b1+d3", "b1+zone", "c2+a1", "c2+b1", "d3+a1", "d3+b1", "d3+zone",
            "zone+a1", "zone+b1", "zone+d3"];
        Assert.Equal(met, world.Lines.Order());
        // Five boxes on one spot make 10 pairs; a1-b1, c2-d3 and c2-zone are ignored, which leaves
        // 7. Each pair writes two lines, hence the 14 above.
        Assert.Equal(7, world.Contacts.ContactCount);
        // Nothing moves here: lifting the rule is enough for the overlapping a1 and b1 to meet in
        // the next frame.
        world.Contacts.IgnoreLayerPair(1, 1, ignore: false);
        world.Run.Frame();
        Assert.Contains("a1+b1", world.Lines);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void AnArrowClimbingThroughAColumnOfZonesGivesOneSequenceAtAnyFrameRate(int framesPerSecond)
    {
        var world = new World(1.0 / framesPerSecond);
        // Nested and overlapping zones around a receptor, as on a lane; the arrow is one unit tall.
        world.Box("bad", 0, 1.2f);
        world.Box("good", 0.3f, 0.8f);
        world.Box("sick", 0.5f, 0.3f);
        world.Box("receptor", 0.5f, 1);
        world.Box("above", 3, 0.5f);
        var arrow = world.Box("arrow", -3, 1, moving: true);
        arrow.AddComponent<Climber>();

        // At 6 units a second the arrow climbs 9 units, from -3 to about 6, which takes its bottom
        // past the last zone's top at 3.25.
        world.Run.Seconds(1.5);

        // Enter when the arrow's top passes a zone's bottom, exit when its bottom passes the zone's top.
        Assert.Equal(
            ["bad+arrow", "good+arrow", "receptor+arrow", "sick+arrow", "bad-arrow", "sick-arrow", "good-arrow",
             "receptor-arrow", "above+arrow", "above-arrow"],
            world.ZoneLines("arrow"));
        // Turns each zone line round, "bad+arrow" into "arrow+bad", to show that the arrow heard
        // the same events in the same order.
        Assert.Equal(world.ZoneLines("arrow").Select(l => "arrow" + l[l.IndexOfAny(['+', '-'])] + l[..l.IndexOfAny(['+', '-'])]),
            world.Lines.Where(l => l.StartsWith("arrow")));
        Assert.Equal(0, world.Contacts.ContactCount);
    }

    [Fact]
    public void ALongFrameCrossingZonesReportsEachEnterAndExitInTimeOrderAcrossPairs()
    {
        var world = new World(0.2);
        // FIRST is registered before SECOND, but SECOND's tall zone is entered earlier and left later.
        var first = world.Box("first", -2, 0.2f, moving: true);
        world.Box("thin", 0, 0.3f);
        var second = world.Box("second", -2, 0.2f, moving: true, x: 5);
        world.Box("tall", 0, 2, x: 5);
        // Settles both boxes at y -2, the position from which the next frame's movement is
        // measured.
        world.Run.Frame();
        Assert.Empty(world.Lines);

        // Both arrows leap 4 units in one 200 ms frame.
        first.Transform.LocalPosition = new Vector3(0, 2, 0);
        second.Transform.LocalPosition = new Vector3(5, 2, 0);
        world.Run.Frame();

        // Over the 4-unit leap SECOND enters tall after 0.9 units and leaves after 3.1, while
        // FIRST enters thin after 1.75 and leaves after 2.25. In time that is 45, 87.5, 112.5 and
        // 155 ms.
        Assert.Equal(["tall+second", "thin+first", "thin-first", "tall-second"],
            world.Lines.Where(l => l.StartsWith("t")));
        Assert.Equal(0, world.Contacts.ContactCount);
    }

    [Theory]
    [InlineData("remove arrow")]
    [InlineData("hide arrow")]
    [InlineData("hide arrow's parent")]
    [InlineData("switch trigger off")]
    [InlineData("remove receptor")]
    public void AnObjectInsideAnAreaThatGoesAwayLeavesItAtOnce(string action)
    {
        var world = new World();
        var lane = world.Run.Engine.CreateObject("lane");
        var receptor = world.Box("receptor", 0, 1);
        // The arrow hangs under the lane so that hiding the lane reaches it through its parent.
        var arrow = world.Box("arrow", 0, 1, moving: true, parent: lane);
        world.Run.Frame();
        Assert.Equal(["receptor+arrow", "arrow+receptor"], world.Lines);
        world.Lines.Clear();

        switch (action)
        {
            case "remove arrow": world.Run.Engine.Destroy(arrow); break;
            case "hide arrow": arrow.SetActive(false); break;
            case "hide arrow's parent": lane.SetActive(false); break;
            case "switch trigger off": arrow.GetComponent<BoxTrigger>()!.Enabled = false; break;
            case "remove receptor": world.Run.Engine.Destroy(receptor); break;
        }

        // Only the side that stays hears, and it hears before the next frame.
        Assert.Equal([action == "remove receptor" ? "arrow-receptor" : "receptor-arrow"], world.Lines);
        Assert.Equal(0, world.Contacts.ContactCount);
        // Further frames must not report the same exit a second time.
        world.Run.Frames(3);
        Assert.Single(world.Lines);
    }

    [Fact]
    public void AHiddenObjectShownAgainInsideAnAreaEntersItAgain()
    {
        var world = new World();
        world.Box("receptor", 0, 1);
        var arrow = world.Box("arrow", 0, 1, moving: true);
        world.Run.Frame();
        arrow.SetActive(false);
        world.Run.Frame();
        arrow.SetActive(true);
        world.Run.Frame();
        // The arrow's own exit is missing because a hidden object does not hear it; the receptor
        // hears all three events.
        Assert.Equal(["receptor+arrow", "arrow+receptor", "receptor-arrow", "receptor+arrow", "arrow+receptor"], world.Lines);
    }

    [Fact]
    public void AnArrowRemovedByAHandlerMidFrameHearsNoLaterContactOfThatFrameAndLeavesWhatItWasIn()
    {
        var world = new World(0.2);
        world.Box("inside", 0, 1);
        var kill = world.Box("kill", 0.3f, 0.2f);
        world.Box("after", 2, 0.2f);
        var arrow = world.Box("arrow", 0, 0.2f, moving: true);
        // The handler destroys the arrow while the frame's contacts are still being reported.
        world.Recorder(kill).OnEnter = other => world.Run.Engine.Destroy(other);
        world.Run.Frame();
        world.Lines.Clear();

        // In one frame the arrow would enter KILL, leave INSIDE and come to rest in AFTER.
        arrow.Transform.LocalPosition = new Vector3(0, 2, 0);
        // Of the 2 units travelled, KILL is reached after 0.1, INSIDE would be left after 0.6 and
        // AFTER reached after 1.8, so the handler runs before the other two are due.
        world.Run.Frame();

        var zones = world.ZoneLines("arrow");
        Assert.Equal("kill+arrow", zones[0]);
        // The two exits come from the removal, and their order is left open by sorting. The exact
        // match also rules out a line from AFTER.
        Assert.Equal(["inside-arrow", "kill-arrow"], zones[1..].Order());
        Assert.Equal(0, world.Contacts.ContactCount);
    }

    [Fact]
    public void ContactsAreReportedOnlyWhereOneSideMoves()
    {
        var world = new World();
        var rig = world.Run.Engine.CreateObject("rig");
        rig.AddComponent<MovingBody>();
        // The two zones overlap each other, but neither moves, so no line between them is
        // expected.
        world.Box("zoneA", 0, 1);
        world.Box("zoneB", 0.2f, 1);
        // A box moves when any ancestor carries the moving body.
        var carried = world.Box("carried", 0, 1, parent: rig);
        world.Run.Frames(2);
        Assert.Equal(["carried+zoneA", "carried+zoneB", "zoneA+carried", "zoneB+carried"], world.Lines.Order());
        Assert.Equal(2, world.Contacts.ContactCount);

        // Leaving the moving parent makes the box static: its contacts end as they would if it had left.
        world.Lines.Clear();
        carried.SetParent(null);
        world.Run.Frame();
        // Both sides hear these exits, unlike when an object is hidden or removed, because the box
        // is still there to listen.
        Assert.Equal(["carried-zoneA", "carried-zoneB", "zoneA-carried", "zoneB-carried"], world.Lines.Order());
        world.Run.Frames(2);
        Assert.Equal(4, world.Lines.Count);
        Assert.Equal(0, world.Contacts.ContactCount);
    }

    [Fact]
    public void AFaultingHandlerIsLoggedAndTheOtherSideStillHears()
    {
        var world = new World();
        var receptor = world.Box("receptor", 0, 1);
        world.Recorder(receptor).OnEnter = _ => throw new InvalidOperationException("broken handler");
        world.Box("arrow", 0, 1, moving: true);
        world.Run.Frames(2);
        // The exception ends up in the engine's fault list instead of stopping the run. One entry
        // after two frames shows that the failed enter is not tried again.
        Assert.Single(world.Run.Engine.Faults);
        Assert.Contains("arrow+receptor", world.Lines);
    }
}
