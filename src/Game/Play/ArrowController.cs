using System.Collections;
using System.Numerics;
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
/// player entry becomes an arrow 1.6 seconds before its note time, each opponent entry an opponent move at its time.
/// </summary>
public sealed class ArrowController : Component
{
    /// <summary>Seconds an arrow takes from the spawn line below the screen to the receptor line.</summary>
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
            receptor.Transform.Position = new Vector3(receptor.Transform.Position.X, screenBoundries.Y - YIndex, 0);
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
                if (section.mustHitSection) StartRoutine(SpawnArrows(time, lane, length));
                else if (GameManager.instance is { } game) StartRoutine(game.AnimatePlayer2(time, lane, length));
            }
        }
    }

    public IEnumerator SpawnArrows(float delai, int arrowId, float duration)
    {
        var noteTime = Time.Time + delai * 0.001;
        var wait = delai * 0.001 - LeadTime;
        if (wait > 0) yield return Wait.Seconds(wait);
        else yield return Wait.Frame;
        // An entry too early for the lead time climbs from the frame it appears, and so reaches the line late.
        var launch = wait > 0 ? noteTime - LeadTime : Time.Time;

        if (arrowId > 3) arrowId = GameRandom.Range(0, 3);
        if (arrowId < 0 || arrowId >= arrows.Length || arrowId >= controls.Length)
        {
            Log.Error($"an arrow in lane {arrowId} has no template or receptor; it is put in lane 0");
            arrowId = 0;
        }
        var arrow = Engine.Instantiate(arrows[arrowId]);
        if (arrow.GetComponent<BoxTrigger>() is { } box) box.Layer = ArrowLayer;
        var receptor = controls[arrowId].Transform;
        arrow.Transform.Position = new Vector3(receptor.Position.X, -(screenBoundries.Y + 1), 0);
        arrow.Transform.LocalScale = receptor.LocalScale;
        if (arrow.GetComponent<Arrow>() is { } climber)
        {
            climber.lane = arrowId;
            climber.noteTime = noteTime;
            climber.Launch(launch);
        }
        if (duration > 0 && arrow.ChildCount > 0 && arrow.GetChild(0).GetComponent<Trail>() is { } trail)
        {
            trail.Time = duration * 0.001f;
            trail.Enabled = true;
        }
        GameManager.instance?.bgAnim?.SetBool(GameManager.FocusOnEnemy, false);
    }
}
