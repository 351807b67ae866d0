using System.Collections;
using System.Numerics;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Contacts;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Randomness;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Play;

/// <summary>
/// Places the four receptors when the song scene starts and turns the chart into timers when the song starts: each
/// player entry becomes an arrow a scroll time (1.6 seconds unless the player sets another) before its note time, each
/// opponent entry an opponent move at its time.
/// </summary>
public sealed class ArrowController : Component
{
    /// <summary>Seconds a judged arrow takes from the spawn line below the screen to the receptor line. A drawn arrow
    /// takes the player's scroll time (<see cref="LaneLook"/>): its distance from the line is stretched to match.</summary>
    public const float LeadTime = 1.6f;

    /// <summary>
    /// The contact layer of moving arrows. Arrows touching arrows mean nothing to play, and a chart that stacks
    /// hundreds in one lane would otherwise cost a contact for every pair of them.
    /// </summary>
    public const int ArrowLayer = 1;

    [ThreadStatic]
    public static ArrowController? instance;

    public Template[] arrows = [];
    public SceneObject[] controls = [];
    public SceneObject? leftArrow;
    public SceneObject? downArrow;
    public SceneObject? upArrow;
    public SceneObject? rightArrow;
    public float YIndex;
    public Vector2 screenBoundries;

    /// <summary>The opponent's lanes, which show the opponent entries; none when the scene has none.</summary>
    public OpponentLanes? opponentLanes;

    bool facingDown;

    /// <summary>The receptor line's height as for rising arrows (falling ones have it mirrored).</summary>
    public float Line => screenBoundries.Y - YIndex;

    /// <summary>1 while arrows rise to receptors at the top, −1 while they fall to receptors at the bottom.</summary>
    public float Sign => facingDown ? -1 : 1;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        screenBoundries = ScreenSize.TopRight(Engine);
        Engine.Get<ContactSystem>().IgnoreLayerPair(ArrowLayer, ArrowLayer);
        SpawnFixedArrows();
    }

    public void SpawnFixedArrows()
    {
        var camera = Engine.Get<Camera>();
        SceneObject?[] markers = [leftArrow, downArrow, upArrow, rightArrow];
        for (var lane = 0; lane < markers.Length && lane < controls.Length; lane++)
        {
            if (markers[lane] is not { } marker)
            {
                Log.Error($"receptor marker of lane {lane} is not set; the receptor keeps its place");
                continue;
            }
            // An interface marker gives its pivot as a screen point; a plain object is taken to stand at one.
            var screen = marker.GetComponent<UiRect>()?.ScreenPosition ?? marker.Transform.Position;
            controls[lane].Transform.Position = camera.ScreenToWorld(screen);
        }
        var w = ScreenSize.GetScreenToWorldWidth(Engine);
        foreach (var receptor in controls)
        {
            receptor.Transform.LocalScale = new Vector3(w * 0.125f);
            receptor.Transform.Position = new Vector3(receptor.Transform.Position.X, Sign * Line, 0);
        }
    }

    /// <summary>
    /// Puts the receptors at the top (DOWN false) or the bottom, and turns their judgement zones over with them: a
    /// falling arrow meets the bands in the same order of time as a rising one.
    /// </summary>
    public void Face(bool down)
    {
        if (down == facingDown) return;
        facingDown = down;
        foreach (var receptor in controls)
        {
            var p = receptor.Transform.Position;
            receptor.Transform.Position = new Vector3(p.X, Sign * Line, p.Z);
            for (var i = 0; i < receptor.ChildCount; i++)
            {
                if (receptor.GetChild(i).GetComponent<ComplimentTrigger>() is null) continue;
                var box = receptor.GetChild(i).GetComponent<BoxTrigger>()!;
                box.Offset = new Vector2(box.Offset.X, -box.Offset.Y);
            }
        }
    }

    /// <summary>One timer per chart entry, all owned by the scheduler so that stopping its routines cancels them all.</summary>
    public void SpawnArrowsBySong(List<Note> notes)
    {
        foreach (var section in notes)
        {
            foreach (var entry in section.sectionNotes!)
            {
                var time = entry[0];
                var lane = (int)entry[1];
                var length = entry[2];
                if (section.mustHitSection)
                {
                    StartRoutine(SpawnArrows(time, lane, length));
                }
                else
                {
                    if (GameManager.instance is { } game) StartRoutine(game.AnimatePlayer2(time, lane, length));
                    opponentLanes?.Add(Time.Time + time * 0.001, lane);
                }
            }
        }
    }

    public IEnumerator SpawnArrows(float delai, int arrowId, float duration)
    {
        var look = Engine.Get<LaneLook>();
        var noteTime = Time.Time + delai * 0.001;
        var early = delai * 0.001 <= look.ScrollSeconds;
        if (early)
        {
            yield return Wait.Frame;
        }
        else
        {
            // In two steps, the second with the scroll time in force by then: a scroll speed changed meanwhile (in the
            // pause menu) still brings the arrow in at the spawn line.
            var first = delai * 0.001 - LaneLook.MaxScrollSeconds;
            if (first > 0) yield return Wait.Seconds(first);
            var rest = noteTime - look.ScrollSeconds - Time.Time;
            if (rest > 0) yield return Wait.Seconds(rest);
        }
        // An entry too early for the scroll time climbs from the frame it appears, and so reaches the line late. The
        // judged arrow reaches the line when the drawn one does.
        var launch = early ? Time.Time + look.ScrollSeconds - LeadTime : noteTime - LeadTime;

        if (arrowId > 3) arrowId = GameRandom.Range(0, 3);
        if (arrowId < 0 || arrowId >= arrows.Length || arrowId >= controls.Length)
        {
            Log.Error($"an arrow in lane {arrowId} has no template or receptor; it is put in lane 0");
            arrowId = 0;
        }
        var arrow = Engine.Instantiate(arrows[arrowId]);
        if (arrow.GetComponent<BoxTrigger>() is { } box) box.Layer = ArrowLayer;
        var receptor = controls[arrowId].Transform;
        arrow.Transform.Position = new Vector3(receptor.Position.X, -Sign * (screenBoundries.Y + 1), 0);
        arrow.Transform.LocalScale = receptor.LocalScale;
        if (arrow.GetComponent<Arrow>() is { } climber)
        {
            climber.lane = arrowId;
            climber.noteTime = noteTime;
            climber.Launch(launch, Sign);
        }
        if (duration > 0 && arrow.ChildCount > 0 && arrow.GetChild(0).GetComponent<Trail>() is { } trail)
        {
            trail.Time = duration * 0.001f;
            trail.Enabled = true;
        }
        GameManager.instance?.bgAnim?.SetBool(GameManager.FocusOnEnemy, false);
    }
}
