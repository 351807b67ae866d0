/*
 * Checks the life of scene objects on a bare Engine that each test steps by hand: the order of
 * component hooks, building from templates, and replacing one scene with another at once or in the
 * background. Scenes are registered under a name with a builder, and loading a name runs that
 * builder after the earlier scene's objects go. Hooks records its calls as strings so that whole
 * sequences can be compared. LongTimer and LoadAndWatch serve the test that a replaced scene can
 * be collected as garbage.
 */
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Tests.Platform;

/// <summary>
/// xunit runs the tests of one collection one after another, which matters here because the log
/// capture is static and so shared across the process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class SceneTests
{
    sealed class Hooks : Component
    {
        public readonly List<string> Calls = new();
        public string Field = "";

        /// <summary>
        /// Adds the field's value at the moment of waking, which shows whether the wiring came
        /// first.
        /// </summary>
        protected internal override void Awake() => Calls.Add("Awake:" + Field);
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void TemplateComponentsWakeAfterTheirFieldsAreWiredAndEachInstanceIsFresh()
    {
        var engine = new Engine();
        var template = new Template("thing", e =>
        {
            var root = e.CreateObject("thing");
            // The field is set after AddComponent returns, so "Awake:wired" is possible only if
            // waking is put off until the template's builder has finished.
            root.AddComponent<Hooks>().Field = "wired";
            e.CreateObject("child", root);
            return root;
        });
        var first = engine.Instantiate(template);
        var second = engine.Instantiate(template);
        Assert.NotSame(first, second);
        Assert.Equal(1, second.ChildCount);
        // Start is absent because the engine was never stepped. A Hooks shared by both instances
        // would hold these two entries twice.
        Assert.Equal(["Awake:wired", "OnEnable"], first.GetComponent<Hooks>()!.Calls);
    }

    [Fact]
    public void LifecycleHooksRunInOrderAndARemovedObjectIsNoLongerLive()
    {
        var engine = new Engine();
        var obj = engine.CreateObject("obj");
        var hooks = obj.AddComponent<Hooks>();
        engine.Step(0.01);
        engine.Step(0.01);
        obj.SetActive(false);
        engine.Step(0.01);
        obj.SetActive(true);
        engine.Destroy(obj);
        engine.Step(0.01);
        // Two active steps give one Start and two Updates, and the step while inactive gives
        // nothing. Showing the object again repeats OnEnable but neither Awake nor Start, and
        // destroying it disables it first.
        Assert.Equal(["Awake:", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], hooks.Calls);
        Assert.False(obj.IsAlive);
        Assert.Null(engine.Find("obj"));
    }

    [Fact]
    public void SceneLoadReplacesObjectsExceptThoseKeptAcrossLoads()
    {
        var engine = new Engine();
        engine.Scenes.Register("A", e => e.CreateObject("from A"));
        engine.Scenes.Register("B", e => e.CreateObject("from B"));
        engine.Scenes.Load("A");
        // Created while A is active but marked to stay, so the load of B must remove only the
        // builder's own object.
        engine.CreateObject("kept").KeepAcrossLoads();
        engine.Scenes.Load("B");
        Assert.Null(engine.Find("from A"));
        Assert.NotNull(engine.Find("from B"));
        Assert.NotNull(engine.Find("kept"));
        Assert.Equal("B", engine.Scenes.ActiveScene);
    }

    sealed class LongTimer : Component
    {
        /// <summary>
        /// The timer starts in Start and not in Awake, so it exists only once the engine has been
        /// stepped.
        /// </summary>
        protected internal override void Start() => StartRoutine(WaitLong());

        static System.Collections.IEnumerator WaitLong()
        {
            yield return Wait.Seconds(600);
        }
    }

    [Fact]
    public void AReplacedSceneIsLetGoOfDespiteItsTimersAndKeyBindings()
    {
        // A timer due minutes later and a binding of a key nobody presses used to hold the replaced scene for good.
        var engine = new Engine();
        engine.Scenes.Register("A", e =>
        {
            var obj = e.CreateObject("timer");
            obj.AddComponent<LongTimer>();
            e.Get<InputSystem>().BindKey(Key.Enter, () => { }, owner: obj);
        });
        engine.Scenes.Register("B", e => e.CreateObject("idle"));
        var replaced = LoadAndWatch(engine, "A");
        Assert.Equal(1, engine.Routines.PendingCount);

        engine.Scenes.Load("B");

        Assert.Equal(0, engine.Routines.PendingCount);
        // A weak reference does not keep its target alive, so if the object survives a full
        // collection, something still refers to it strongly.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(replaced.IsAlive, "the replaced scene's object is still held");
    }

    // Apart, so that no local of the test itself keeps the object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference LoadAndWatch(Engine engine, string scene)
    {
        engine.Scenes.Load(scene);
        // Runs Start, and with it the ten-minute wait; without this step there would be no pending
        // timer to let go of.
        engine.Step(0.01);
        return new WeakReference(engine.Find("timer"));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentSceneStays()
    {
        var engine = new Engine();
        engine.Scenes.Register("A", e => e.CreateObject("from A"));
        engine.Scenes.Load("A");
        Log.TakeCaptured();
        // Neither call throws for an unknown name: the plain load leaves the scene as it is, and
        // the async one returns null in place of a load to follow.
        engine.Scenes.Load("Nowhere");
        Assert.Null(engine.Scenes.LoadAsync("Nowhere"));
        Assert.NotNull(engine.Find("from A"));
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("'Nowhere' is not registered"));
    }

    [Fact]
    public void AsyncLoadProgressFollowsTheWorkHoldsAtNineTenthsAndWaitsForActivation()
    {
        var engine = new Engine();
        // The two semaphores run the preparation in lockstep with the test: step lets it do one
        // quarter, and reached says that quarter has been reported.
        var step = new SemaphoreSlim(0);
        var reached = new SemaphoreSlim(0);
        engine.Scenes.Register(new SceneDefinition("Heavy", e => e.CreateObject("heavy"), async progress =>
        {
            for (var i = 1; i <= 4; i++)
            {
                await step.WaitAsync();
                // Dividing by 4f keeps the fraction; whole-number division would report 0 for the
                // first three quarters.
                progress.Report(i / 4f);
                reached.Release();
            }
        }));
        var load = engine.Scenes.LoadAsync("Heavy")!;
        // Holds the finished preparation back, so that being ready and being activated can be seen
        // apart.
        load.AllowSceneActivation = false;
        Assert.Equal(0f, load.Progress);
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            step.Release();
            Assert.True(reached.Wait(TimeSpan.FromSeconds(10)));
            // The last report is made just before the preparation task ends, so the fourth round
            // also waits for the task itself; earlier rounds pass at once.
            SpinWait.SpinUntil(() => i < 3 || load.Preparation.IsCompleted, TimeSpan.FromSeconds(10));
            engine.Step(0.01);
            seen.Add(load.Progress);
        }
        // Preparation fills the first nine tenths: a quarter done shows as 0.25 x 0.9 = 0.225.
        // These values allow for float rounding, unlike the last one.
        Assert.Equal([0.225f, 0.45f, 0.675f], seen.Take(3), (a, b) => Math.Abs(a - b) < 1e-5f);
        // Loading screens compare against exactly 0.9 to know the scene is ready.
        Assert.Equal(0.9f, seen[3]);
        engine.Step(0.01);
        Assert.False(load.IsDone);
        Assert.Null(engine.Find("heavy"));
        load.AllowSceneActivation = true;
        // Activation happens inside a step, so setting the flag alone does not build the scene.
        engine.Step(0.01);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(engine.Find("heavy"));
    }
}
