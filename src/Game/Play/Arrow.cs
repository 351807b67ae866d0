using System.Collections;
using System.Numerics;
using TugOfTunes.Platform.Contacts;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Routines;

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
    // arrow is exactly where the song clock says at every frame rate. Time spent paused moves the start along. Heights
    // are kept as for rising arrows; a falling one is the same climb mirrored about the middle of the screen.
    BoxTrigger? box;
    float boxLead;
    float boxScale = float.NaN;
    double climbStart;
    float climbFrom;
    bool launched;

    /// <summary>Starts the climb from the arrow's present height as if it had begun at game time AT; SIGN is −1 for an
    /// arrow that falls (it stands at the mirrored height).</summary>
    public void Launch(double at, float sign = 1)
    {
        climbStart = at;
        climbFrom = JudgedHeight = DrawnHeight = sign * Transform.Position.Y;
        launched = true;
    }

    protected override void OnEnable() => Engine.Get<ArrowClock>().Add(this);

    protected override void OnDisable() => Engine.Get<ArrowClock>().Remove(this);

    protected override void Start()
    {
        screenBoundries = ScreenSize.TopRight(Engine);
        trail = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Trail>() : null;
    }

    protected override void Awake() => box = SceneObject.GetComponent<BoxTrigger>();

    /// <summary>
    /// Moves the arrow to where the clock's NOW puts it, drawn AHEAD seconds further on; DELTA is the clock's step of
    /// this frame. The drawn arrow's distance from the receptor LINE is STRETCH times the judged one (a scroll speed),
    /// and SIGN −1 mirrors it all (arrows falling). The arrow's trigger box stays at the judged height, so contacts
    /// (the judgement) keep to NOW whatever the arrow looks like.
    /// </summary>
    internal void Climb(double now, double delta, double ahead = 0, float line = 0, float stretch = 1, float sign = 1)
    {
        // An arrow nobody launched climbs from wherever it was put, starting with this frame's step.
        if (!launched) Launch(now - delta, sign);
        if (isPaused)
        {
            climbStart += delta;
            return;
        }
        var p = Transform.Position;
        JudgedHeight = climbFrom + (float)(speed * (now - climbStart));
        DrawnHeight = line + (JudgedHeight + (float)(speed * ahead) - line) * stretch;
        Transform.Position = new Vector3(p.X, sign * DrawnHeight, p.Z);
        // The box moves only when the lead does (a changed setting, a scroll speed other than the judged one); the
        // arrow's scale is read once, as the scale walk is not for every frame.
        var lead = sign * (JudgedHeight - DrawnHeight);
        if (box != null && lead != boxLead)
        {
            boxLead = lead;
            if (float.IsNaN(boxScale)) boxScale = Transform.LossyScale.Y;
            box.Offset = new Vector2(box.Offset.X, boxScale != 0 ? lead / boxScale : 0);
        }
    }

    /// <summary>Where the arrow's judgement puts it, as for a rising arrow (its drawn height without the visual offset's
    /// lead and the scroll speed).</summary>
    public float JudgedHeight { get; private set; }

    /// <summary>Where the arrow is drawn, as for a rising arrow.</summary>
    public float DrawnHeight { get; private set; }

    protected override void Update()
    {
        // Gone once both the picture and the judged box are well past the receptor: the box still has a zone to leave,
        // and leaving it is what counts a miss.
        var height = launched ? Math.Min(DrawnHeight, JudgedHeight) : Transform.Position.Y;
        if (height <= 1.5f * screenBoundries.Y) return;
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
