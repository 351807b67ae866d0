using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on its object: holds the parameter values, the current state and its
/// clip time, takes transitions, fires clip events and shows each frame on the object's <see cref="Sprite"/>.
/// It advances in game time at the frame loop's animation stage, so a time scale of 0 holds it where it is.
/// A controller that is hidden and shown again starts over from its default state, keeping its parameters.
/// </summary>
public sealed class AnimationController : Component
{
    AnimationGraph? graph;
    bool[] values = [];
    AnimationGraph.State? current;
    double time;
    bool stateJustEntered;
    int entries;
    Sprite? sprite;
    Vector2? ownSize;
    Color? ownColor;
    HashSet<string>? reported;

    internal bool Registered;
    internal bool Listed;

    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            values = new bool[value?.ParameterCount ?? 0];
            for (var i = 0; i < values.Length; i++) values[i] = value!.InitialValue(i);
            current = null;
            if (IsActiveAndEnabled) EnterDefault();
        }
    }

    /// <summary>Name of the playing state, or null before a graph with states is set.</summary>
    public string? CurrentState => current?.Name;

    /// <summary>Seconds of game time since the current state was entered.</summary>
    public double StateTime => time;

    /// <summary>The current clip has reached its end (a looping clip: it has finished a pass).</summary>
    public bool ClipEnded => current != null && time >= current.Clip.Length;

    public void SetBool(string name, bool value)
    {
        if (Parameter(name) is { } index) values[index] = value;
    }

    public bool GetBool(string name) => Parameter(name) is { } index && values[index];

    /// <summary>Jumps to STATE from its start, even when it is the one playing.</summary>
    public void Play(string state)
    {
        if (graph?.FindState(state) is { } found) Enter(found);
        else ReportOnce($"no state \"{state}\"");
    }

    protected internal override void OnEnable()
    {
        Engine.Get<AnimationSystem>().Register(this);
        EnterDefault();
    }

    protected internal override void OnDisable() => Engine.Get<AnimationSystem>().Unregister(this);

    protected internal override void OnDestroy() => Engine.Get<AnimationSystem>().Unregister(this);

    /// <summary>One animation step of DELTA game seconds: a transition if one holds, then the clip moves on.</summary>
    internal void Advance(double delta)
    {
        if (delta <= 0 || current == null) return;
        TakeTransition();
        var state = current;
        var clip = state.Clip;
        var from = time;
        time += delta;
        var until = clip.Loop || clip.Length <= 0 ? time : Math.Min(time, clip.Length);
        var inclusive = stateJustEntered;
        stateJustEntered = false;
        FireEvents(state, from, until, inclusive);
        if (current == state) Show();
    }

    void TakeTransition()
    {
        var ended = ClipEnded;
        var fromAny = graph!.FromAnyState;
        for (var i = 0; i < fromAny.Count; i++)
            if (fromAny[i].To != current!.Name && fromAny[i].Holds(values, ended) && TryEnter(fromAny[i])) return;
        foreach (var t in current!.Transitions)
            if (t.Holds(values, ended) && TryEnter(t)) return;
    }

    bool TryEnter(AnimationTransition t)
    {
        if (graph!.FindState(t.To) is not { } target)
        {
            ReportOnce($"a transition leads to \"{t.To}\", which is not a state");
            return false;
        }
        Enter(target);
        return true;
    }

    /// <summary>Fires the events whose time falls in (FROM, UNTIL], or [FROM, UNTIL] on a state's first step.</summary>
    void FireEvents(AnimationGraph.State state, double from, double until, bool inclusive)
    {
        var clip = state.Clip;
        if (clip.Events.Count == 0) return;
        var length = clip.Length;
        var looping = clip.Loop && length > 0;
        var firstPass = looping ? (long)Math.Floor(from / length) : 0;
        var lastPass = looping ? (long)Math.Floor(until / length) : 0;
        var entry = entries;
        var events = clip.Events;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = pass * length + clip.TimeOf(e.Frame);
                if (at > until) break;
                if (at < from || (at == from && !inclusive)) continue;
                ClipEventCall.Invoke(this, e);
                // An event may hide the object or change the state; the rest of this pass belongs to nobody.
                if (entries != entry || !IsActiveAndEnabled) return;
            }
        }
    }

    void EnterDefault()
    {
        if (graph == null) return;
        if (graph.FindState(graph.DefaultState) is { } start) Enter(start);
        else if (graph.DefaultState != null) ReportOnce($"no default state \"{graph.DefaultState}\"");
    }

    void Enter(AnimationGraph.State state)
    {
        current = state;
        time = 0;
        stateJustEntered = true;
        entries++;
        Show();
    }

    /// <summary>Puts the current frame on the sprite, and gives it back its own size and colour where a clip does not set them.</summary>
    void Show()
    {
        sprite ??= SceneObject.GetComponent<Sprite>();
        if (sprite == null || current == null) return;
        var clip = current.Clip;
        var frame = FrameAt(clip);
        if (clip.Frames.Count > 0) sprite.Texture = clip.Frames[Math.Min(frame, clip.Frames.Count - 1)];
        if (clip.Scales is { Count: > 0 } scales)
        {
            ownSize ??= sprite.Size;
            sprite.Size = ownSize.Value * scales[Math.Min(frame, scales.Count - 1)];
        }
        else if (ownSize is { } size)
        {
            sprite.Size = size;
            ownSize = null;
        }
        if (clip.Tints is { Count: > 0 } tints)
        {
            ownColor ??= sprite.Color;
            sprite.Color = tints[Math.Min(frame, tints.Count - 1)];
        }
        else if (ownColor is { } color)
        {
            sprite.Color = color;
            ownColor = null;
        }
    }

    int FrameAt(AnimationClip clip)
    {
        var length = clip.Length;
        if (length <= 0) return 0;
        var into = clip.Loop ? time % length : Math.Min(time, length);
        return Math.Clamp((int)(into * clip.FrameRate), 0, clip.FrameCount - 1);
    }

    int? Parameter(string name)
    {
        if (graph != null && graph.TryGetParameter(name, out var index))
        {
            // Parameters declared after this controller took its graph start from their initial value.
            if (index >= values.Length)
            {
                var grown = new bool[graph.ParameterCount];
                values.CopyTo(grown, 0);
                for (var i = values.Length; i < grown.Length; i++) grown[i] = graph.InitialValue(i);
                values = grown;
            }
            return index;
        }
        ReportOnce($"no parameter \"{name}\"");
        return null;
    }

    /// <summary>Content mistakes are logged the first time only: a per-frame request must not flood the log.</summary>
    internal void ReportOnce(string problem)
    {
        reported ??= new HashSet<string>();
        if (reported.Add(problem)) Log.Error($"animation controller on '{SceneObject.Name}': {problem}");
    }
}
