using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Core;

/// <summary>
/// How a scene is made: an optional preparation that runs off the frame loop (rendering audio, decoding art)
/// and reports its progress, then the build that creates the scene's objects on the frame loop.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Engine> Build, Func<SceneLoadProgress, Task>? Prepare = null);

/// <summary>What a preparation reports its progress through, 0 to 1 of its own work.</summary>
public sealed class SceneLoadProgress
{
    volatile float value;

    public float Value => value;

    public void Report(float fraction) => value = Math.Clamp(fraction, 0f, 1f);
}

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> follows the preparation up to 0.9, where it stays while
/// activation is held; once <see cref="AllowSceneActivation"/> is set the scene replaces the current one at the
/// end of a frame, <see cref="Progress"/> becomes 1 and <see cref="IsDone"/> true.
/// </summary>
public sealed class AsyncSceneLoad
{
    internal AsyncSceneLoad(SceneDefinition scene, Task preparation, SceneLoadProgress reported)
    {
        Scene = scene;
        Preparation = preparation;
        Reported = reported;
    }

    public SceneDefinition Scene { get; }

    internal Task Preparation { get; }

    internal SceneLoadProgress Reported { get; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : Preparation.IsCompleted ? 0.9f : Math.Min(Reported.Value * 0.9f, 0.899f);
}

/// <summary>Scenes by name: immediate and asynchronous loads. A load replaces every object not kept across loads.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, SceneDefinition> registry = new();
    readonly List<AsyncSceneLoad> loading = new();
    SceneDefinition? pending;

    internal SceneManager(Engine engine) => this.engine = engine;

    public string? ActiveScene { get; private set; }

    /// <summary>Raised when a load of a registered scene is asked for (name of the scene), before its preparation starts.</summary>
    public event Action<string>? Loading;

    /// <summary>Raised after a scene has been built (name of the scene).</summary>
    public event Action<string>? Loaded;

    public void Register(SceneDefinition scene) => registry[scene.Name] = scene;

    public void Register(string name, Action<Engine> build) => Register(new SceneDefinition(name, build));

    public bool Exists(string name) => registry.ContainsKey(name);

    /// <summary>
    /// Loads NAME in place of the current scene at the end of this frame (at once when called outside a frame). A
    /// scene with a preparation has it run first, waiting for it here: the same work as an asynchronous load, without
    /// the progress bar. An unknown name is logged and changes nothing.
    /// </summary>
    public void Load(string name)
    {
        if (!Lookup(name, out var scene)) return;
        Loading?.Invoke(name);
        if (scene.Prepare != null) Prepare(scene);
        pending = scene;
        if (!engine.IsInFrame) EndOfFrame();
    }

    static void Prepare(SceneDefinition scene)
    {
        try
        {
            // On the pool, so that the preparation's own waits never need this thread back.
            Task.Run(() => scene.Prepare!(new SceneLoadProgress())).Wait();
        }
        catch (AggregateException e)
        {
            Log.Error($"scene '{scene.Name}' preparation failed: {e.GetBaseException().Message}");
        }
    }

    /// <summary>Starts preparing NAME now; it is built once ready and allowed. Null for an unknown name.</summary>
    public AsyncSceneLoad? LoadAsync(string name)
    {
        if (!Lookup(name, out var scene)) return null;
        Loading?.Invoke(name);
        var progress = new SceneLoadProgress();
        var work = scene.Prepare == null ? Task.CompletedTask : Task.Run(() => scene.Prepare(progress));
        var load = new AsyncSceneLoad(scene, work, progress);
        loading.Add(load);
        return load;
    }

    bool Lookup(string name, out SceneDefinition scene)
    {
        if (registry.TryGetValue(name, out scene!)) return true;
        Log.Error($"scene '{name}' is not registered; the current scene stays");
        return false;
    }

    internal void EndOfFrame()
    {
        for (var i = 0; i < loading.Count; i++)
        {
            var load = loading[i];
            if (!load.Preparation.IsCompleted || !load.AllowSceneActivation) continue;
            if (load.Preparation.IsFaulted)
                Log.Error($"scene '{load.Scene.Name}' preparation failed: {load.Preparation.Exception?.GetBaseException().Message}");
            loading.RemoveAt(i);
            Build(load.Scene);
            load.IsDone = true;
            // Other loads started from the scene just replaced are void, as that scene is gone.
            loading.Clear();
            break;
        }
        if (pending is { } scene)
        {
            pending = null;
            Build(scene);
        }
    }

    void Build(SceneDefinition scene)
    {
        engine.ClearScene();
        ActiveScene = scene.Name;
        engine.BeginBuild();
        try
        {
            scene.Build(engine);
        }
        catch (Exception e)
        {
            engine.ReportFault(null, e);
        }
        finally
        {
            engine.EndBuild();
        }
        Loaded?.Invoke(scene.Name);
    }
}
