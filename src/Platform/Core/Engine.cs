using System.Reflection;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Platform.Core;

/// <summary>
/// The world and its frame loop. One logic frame runs, in order: control events, animation events, trigger
/// contacts, each component's per-frame step, the routines; then pending scene loads take effect. Drawing is
/// separate (<see cref="Renderers"/>) so that logic can run faster than the display.
/// </summary>
public sealed class Engine
{
    static readonly Dictionary<Type, bool> UpdateOverridden = new();

    readonly List<SceneObject> roots = new();
    readonly List<IEngineSystem> systems = new();
    readonly Dictionary<Type, object> services = new();
    readonly List<Component> updatable = new();
    readonly List<Component> awaitingStart = new();
    readonly List<Component> building = new();
    readonly List<Exception> faults = new();
    AudioSystem? audio;
    int buildDepth;
    bool inFrame;
    bool listsDirty;

    public Engine()
    {
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; } = new();

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    /// <summary>Faults caught in component hooks and routines: logged and kept so that tests can see them.</summary>
    public IReadOnlyList<Exception> Faults => faults;

    public IReadOnlyList<SceneObject> Roots => roots;

    internal bool IsInFrame => inFrame;

    /// <summary>
    /// The engine-wide facility of type T (contacts, animation, drawing, audio...), made on first use. A system
    /// that implements <see cref="IEngineSystem"/> is ticked at its stage.
    /// </summary>
    public T Get<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var found)) return (T)found;
        const BindingFlags anyConstructor = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var made = typeof(T).GetConstructor(anyConstructor, [typeof(Engine)]) is { } withEngine
            ? (T)withEngine.Invoke([this])
            : Activator.CreateInstance(typeof(T), nonPublic: true) as T
              ?? throw new InvalidOperationException($"{typeof(T).Name} cannot be made");
        Set(made);
        return made;
    }

    /// <summary>Installs a facility (a backend's audio output or graphics, a test double).</summary>
    public void Set<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var old) && old is IEngineSystem oldSystem) systems.Remove(oldSystem);
        services[typeof(T)] = service;
        if (service is AudioSystem sound) audio = sound;
        if (service is IEngineSystem system)
        {
            var at = systems.FindIndex(s => s.Stage > system.Stage);
            systems.Insert(at < 0 ? systems.Count : at, system);
        }
    }

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        roots.Add(obj);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>Builds a fresh tree from TEMPLATE under PARENT; its components wake once the tree is complete.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        SceneObject made;
        BeginBuild();
        try
        {
            made = template.Build(this);
            if (parent != null) made.SetParent(parent);
        }
        finally
        {
            EndBuild();
        }
        return made;
    }

    /// <summary>Removes OBJ and its children at once: their components are disabled and destroyed, routines end.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is not { IsAlive: true }) return;
        obj.MarkRemoved();
        obj.DetachRemoved();
    }

    /// <summary>Depth-first search of the live objects for NAME; a path "A/B" walks children from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/');
            var at = roots.FirstOrDefault(r => r.IsAlive && r.Name == parts[0]);
            for (var i = 1; at != null && i < parts.Length; i++) at = at.FindChild(parts[i]);
            return at;
        }
        foreach (var root in roots.ToArray())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.Name == name && o.IsAlive)
                    return o;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag) =>
        roots.ToArray().SelectMany(r => r.SelfAndDescendants()).FirstOrDefault(o => o.IsAlive && o.Tag == tag);

    public IEnumerable<T> FindAll<T>() where T : class =>
        roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => o.IsAlive)
            .SelectMany(o => o.Components.OfType<T>()).ToArray();

    /// <summary>One logic frame of REALDELTA seconds.</summary>
    public void Step(double realDelta)
    {
        if (inFrame) throw new InvalidOperationException("a frame is already running");
        inFrame = true;
        try
        {
            Time.Advance(realDelta);
            // Sound follows real time: the null device's clock advances here, a sound card's runs by itself.
            if (audio != null) Guard(TickAudio);
            foreach (var system in systems.ToArray()) Guard(system.Step);
            StartPending();
            for (var i = 0; i < updatable.Count; i++)
            {
                var c = updatable[i];
                if (c.Started && c.IsActiveAndEnabled) Invoke(c, u => u.Update());
            }
            Routines.Step();
        }
        finally
        {
            inFrame = false;
        }
        Scenes.EndOfFrame();
        Sweep();
    }

    void TickAudio() => audio!.Tick(Time.UnscaledDeltaTimeExact);

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        var woken = building.ToArray();
        building.Clear();
        foreach (var c in woken) Wake(c);
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) building.Add(c);
        else Wake(c);
    }

    internal void OnComponentRemoved(Component c) => listsDirty = true;

    void Wake(Component c)
    {
        if (!c.IsAlive || c.Awakened) return;
        c.Awakened = true;
        Invoke(c, x => x.Awake());
        if (!c.IsAlive) return;
        if (HasUpdate(c)) updatable.Add(c);
        awaitingStart.Add(c);
        if (c.IsActiveAndEnabled) SetEnabledState(c, true);
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            if (!o.ActiveSelf && o != obj) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (!c.Awakened || !c.Enabled) continue;
                if (!active) c.StopAllRoutines();
                SetEnabledState(c, active && o.ActiveInHierarchy);
            }
        }
    }

    internal void SetEnabledState(Component c, bool enabled)
    {
        if (enabled == c.EnableCalled) return;
        c.EnableCalled = enabled;
        if (enabled) Invoke(c, x => x.OnEnable());
        else Invoke(c, x => x.OnDisable());
    }

    void StartPending()
    {
        if (awaitingStart.Count == 0) return;
        var ready = awaitingStart.Where(c => c.IsActiveAndEnabled).ToArray();
        awaitingStart.RemoveAll(c => c.IsActiveAndEnabled || !c.IsAlive);
        foreach (var c in ready)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, x => x.Start());
        }
    }

    void Sweep()
    {
        if (!listsDirty) return;
        listsDirty = false;
        updatable.RemoveAll(c => !c.IsAlive);
        awaitingStart.RemoveAll(c => !c.IsAlive);
    }

    /// <summary>Removes every object not kept across loads; used by scene loads.</summary>
    internal void ClearScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.KeepsAcrossLoads) Destroy(root);
        // What the replaced scene left waiting would otherwise keep it all in memory.
        Routines.SweepEnded();
        if (services.TryGetValue(typeof(InputSystem), out var input)) ((InputSystem)input).SweepDeadOwners();
    }

    internal void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            ReportFault(c, e);
        }
    }

    void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            ReportFault(null, e);
        }
    }

    internal void ReportFault(Component? where, Exception e)
    {
        faults.Add(e);
        var at = where == null ? "engine" : $"{where.GetType().Name} on '{where.SceneObject.Name}'";
        Log.Error($"{at}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    static bool HasUpdate(Component c)
    {
        var type = c.GetType();
        lock (UpdateOverridden)
        {
            if (UpdateOverridden.TryGetValue(type, out var has)) return has;
            var method = type.GetMethod(nameof(Component.Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            has = method != null && method.DeclaringType != typeof(Component);
            UpdateOverridden[type] = has;
            return has;
        }
    }
}
