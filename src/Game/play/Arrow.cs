using System.Collections;
using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Play;

/// <summary>
/// A moving arrow: it climbs at <see cref="speed"/> through its lane's receptor, where presses judge it, and removes
/// itself well above the screen (a hold arrow only once its trail has had time to run out).
/// </summary>
public sealed class Arrow : Component
{
    public const string TagName = "Arrow";

    public float speed = 6;
    public Vector2 screenBoundries;
    public Trail? trail;
    public bool isPaused;
    public bool isConfirmed;
    public string? compliment;
    public bool done;
    public bool destroyed;

    /// <summary>The lane the scheduler put the arrow in, and the game time of its chart note (autoplay and timing read them).</summary>
    public int lane;
    public double noteTime = double.NaN;

    // The height is worked out from the game time since the climb began rather than added up frame by frame, so an
    // arrow is exactly where the song clock says at every frame rate. Time spent paused moves the start along.
    double climbStart;
    float climbFrom;
    bool launched;

    /// <summary>Starts the climb from the arrow's present height as if it had begun at game time AT.</summary>
    public void Launch(double at)
    {
        climbStart = at;
        climbFrom = Transform.Position.Y;
        launched = true;
    }

    protected override void OnEnable() => Engine.Get<ArrowClock>().Add(this);

    protected override void OnDisable() => Engine.Get<ArrowClock>().Remove(this);

    protected override void Start()
    {
        screenBoundries = ScreenSize.TopRight(Engine);
        trail = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Trail>() : null;
    }

    /// <summary>Moves the arrow to where game time NOW puts it; DELTA is the game time of this frame.</summary>
    internal void Climb(double now, double delta)
    {
        // An arrow nobody launched climbs from wherever it was put, starting with this frame's step.
        if (!launched) Launch(now - delta);
        if (isPaused)
        {
            climbStart += delta;
            return;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, climbFrom + (float)(speed * (now - climbStart)), p.Z);
    }

    protected override void Update()
    {
        if (Transform.Position.Y <= 1.5f * screenBoundries.Y) return;
        if (trail != null && trail.Time != 0) StartRoutine(DestroyAfterDuration());
        else Engine.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(SceneObject other) => compliment = other.Tag;

    protected override void OnDestroy() => destroyed = true;

    /// <summary>Removes the arrow once its trail time (read now) has passed in game time.</summary>
    public IEnumerator DestroyAfterDuration()
    {
        if (destroyed) yield break;
        yield return Wait.Seconds(trail?.Time ?? 0);
        if (SceneObject.IsAlive) Engine.Destroy(SceneObject);
    }
}

/// <summary>
/// Puts every live arrow where the song clock says, once per frame, before trigger contacts are found. Moving the
/// arrows in their own per-frame step would come after the contacts, so a press would be judged against where the
/// arrows stood two frames earlier; from here it is judged against the previous frame's positions, and contacts
/// always see this frame's.
/// </summary>
public sealed class ArrowClock : IEngineSystem
{
    readonly Engine engine;
    readonly List<Arrow> arrows = new();

    public ArrowClock(Engine engine) => this.engine = engine;

    public FrameStage Stage => FrameStage.Animation;

    /// <summary>The arrows on screen, in the order they came.</summary>
    public IReadOnlyList<Arrow> Arrows => arrows;

    internal void Add(Arrow arrow) => arrows.Add(arrow);

    internal void Remove(Arrow arrow) => arrows.Remove(arrow);

    public void Step()
    {
        var now = engine.Time.Time;
        var delta = engine.Time.DeltaTimeExact;
        for (var i = 0; i < arrows.Count; i++) arrows[i].Climb(now, delta);
    }
}
