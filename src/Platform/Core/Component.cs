using System.Collections;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks: <see cref="Awake"/> once the object (or the
/// whole template or scene it came with) is built, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is shown
/// and hidden, <see cref="Start"/> before its first <see cref="Update"/>, and <see cref="OnDestroy"/> on removal.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool EnableCalled;
    internal readonly List<Routine> Routines = new();

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public GameTime Time => Engine.Time;

    /// <summary>True while attached to a live object.</summary>
    public bool IsAlive => owner is { IsAlive: true } && !Removed;

    internal bool Removed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is { } o && Awakened && o.ActiveInHierarchy) Engine.SetEnabledState(this, value);
        }
    }

    /// <summary>Active and enabled: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(SceneObject other) { }
    protected internal virtual void OnTriggerExit(SceneObject other) { }

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first wait, then resumes in the frame
    /// loop's routine step. It ends with its owner's removal or hiding, or <see cref="StopAllRoutines"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        if (!IsAlive) throw new InvalidOperationException($"{GetType().Name} on a removed object cannot start a routine");
        var routine = new Routine(this, steps);
        Routines.Add(routine);
        Engine.Routines.Begin(routine);
        return routine;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    internal void Attach(SceneObject target)
    {
        if (owner != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.Name}'");
        owner = target;
    }

    internal void Remove(bool wasActive)
    {
        if (Removed) return;
        StopAllRoutines();
        if (Awakened)
        {
            if (wasActive && enabled && EnableCalled) Engine.Invoke(this, c => c.OnDisable());
            Engine.Invoke(this, c => c.OnDestroy());
        }
        Removed = true;
        Engine.OnComponentRemoved(this);
    }
}
