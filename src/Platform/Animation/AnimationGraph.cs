using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Animation;

/// <summary>
/// The authored part of an animation controller, shared by every object that animates alike (the four receptors,
/// one character's instances): boolean parameters, named states each playing a clip, and the transitions between
/// them. The first state added is the default unless <see cref="DefaultState"/> says otherwise.
/// </summary>
public sealed class AnimationGraph
{
    internal sealed class State(string name, AnimationClip clip)
    {
        public readonly string Name = name;
        public readonly AnimationClip Clip = clip;
        public readonly List<AnimationTransition> Transitions = new();
    }

    readonly Dictionary<string, int> parameters = new();
    readonly List<bool> initialValues = new();
    readonly Dictionary<string, State> states = new();
    readonly List<AnimationTransition> fromAnyState = new();

    public string? DefaultState { get; set; }

    public IEnumerable<string> StateNames => states.Keys;

    public IEnumerable<string> ParameterNames => parameters.Keys;

    internal int ParameterCount => initialValues.Count;

    internal List<AnimationTransition> FromAnyState => fromAnyState;

    /// <summary>Declares a boolean parameter (parameters named by a transition are declared with it, false).</summary>
    public AnimationGraph Bool(string name, bool initial = false)
    {
        initialValues[Declare(name)] = initial;
        return this;
    }

    public AnimationGraph AddState(string name, AnimationClip clip)
    {
        states[name] = new State(name, clip);
        DefaultState ??= name;
        return this;
    }

    /// <summary>A transition out of FROM, taken when its conditions hold.</summary>
    public AnimationTransition AddTransition(string from, string to)
    {
        var transition = new AnimationTransition(this, to);
        if (states.TryGetValue(from, out var state)) state.Transitions.Add(transition);
        else Log.Error($"animation transition from \"{from}\" to \"{to}\": there is no state \"{from}\"; it is left out");
        return transition;
    }

    /// <summary>A transition taken from whichever state is playing, except from TO itself (which would restart it).</summary>
    public AnimationTransition AddAnyStateTransition(string to)
    {
        var transition = new AnimationTransition(this, to);
        fromAnyState.Add(transition);
        return transition;
    }

    internal int Declare(string name)
    {
        if (parameters.TryGetValue(name, out var index)) return index;
        parameters[name] = initialValues.Count;
        initialValues.Add(false);
        return initialValues.Count - 1;
    }

    internal bool TryGetParameter(string name, out int index) => parameters.TryGetValue(name, out index);

    internal bool InitialValue(int index) => initialValues[index];

    internal State? FindState(string? name) => name != null && states.TryGetValue(name, out var s) ? s : null;
}

/// <summary>A move to another state when every condition holds and, if asked, once the current clip has played through.</summary>
public sealed class AnimationTransition
{
    readonly AnimationGraph graph;
    readonly List<(int Parameter, bool Value)> conditions = new();

    internal AnimationTransition(AnimationGraph graph, string to)
    {
        this.graph = graph;
        To = to;
    }

    public string To { get; }

    /// <summary>Waits for the clip's end: a clip played once has reached it, a looping one has finished a pass.</summary>
    public bool WaitsForClipEnd { get; private set; }

    public AnimationTransition When(string parameter, bool value = true)
    {
        conditions.Add((graph.Declare(parameter), value));
        return this;
    }

    public AnimationTransition AtClipEnd()
    {
        WaitsForClipEnd = true;
        return this;
    }

    internal bool Holds(bool[] values, bool clipEnded)
    {
        if (WaitsForClipEnd && !clipEnded) return false;
        foreach (var (parameter, value) in conditions)
            if (values[parameter] != value) return false;
        return true;
    }
}
