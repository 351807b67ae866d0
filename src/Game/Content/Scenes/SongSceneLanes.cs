using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Contacts;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene's lanes: the four receptors with their judgement zones, the arrow templates the scheduler spawns
/// and the judgement pop-ups.
/// </summary>
public static class SongSceneLanes
{
    /// <summary>Height of an arrow's trigger box in world units: thin, so a zone is entered when the arrow's centre arrives.</summary>
    const float ArrowBoxHeight = 0.02f;

    const float NoteSize = 0.7f;

    /// <summary>The opponent's lanes across the canvas, in pixels: right of the pause button, left of the player's lanes.</summary>
    static readonly float[] OpponentLaneX = [190, 275, 360, 445];

    /// <summary>Canvas heights of the opponent's receptors and of where their arrows come into sight, rising (up) and
    /// falling (down): below the advert banner and the pause button, above the score plate and the health bar (which
    /// stands at the top when the arrows fall).</summary>
    const float OpponentUpLine = 130, OpponentUpEdge = 560, OpponentDownLine = 560, OpponentDownEdge = 235;

    /// <summary>Height of an opponent's arrow in world units: a little over half the player's.</summary>
    const float OpponentNoteSize = 0.85f;

    /// <summary>
    /// Receptors, zones and arrow templates. Sizes are worked out in world units and divided by the receptors' scale
    /// (an eighth of the world's width, set when the scene starts), as the zones are the receptors' children.
    /// </summary>
    public static void Build(SongSceneRefs scene)
    {
        var (engine, scheduler) = (scene.Engine, scene.Scheduler);
        var scale = ScreenSize.GetScreenToWorldWidth(engine) * 0.125f;
        var unitsPerMs = SongScene.ArrowSpeed * 0.001f;
        var receptorHeight = 2 * Judgement.OuterWindowMs * unitsPerMs - ArrowBoxHeight;
        scheduler.YIndex = SongScene.YIndex;
        scheduler.controls = new SceneObject[4];
        scheduler.arrows = new Template[4];
        var markers = new SceneObject[4];
        for (var lane = 0; lane < 4; lane++)
        {
            var receptor = engine.CreateObject($"Receptor {SongSceneArt.PoseWords[lane]}");
            Widgets.Sprite(receptor, ArtBook.Get($"receptor/{lane}"), NoteSize, 15);
            receptor.AddComponent<BoxTrigger>().Size = new Vector2(NoteSize, receptorHeight / scale);
            receptor.AddComponent<AnimationController>().Graph = SongSceneArt.Receptor(lane);
            var fixedArrow = receptor.AddComponent<FixedArrow>();
            var impact = engine.CreateObject("impact", receptor);
            Widgets.Sprite(impact, ArtBook.Frames($"impact/{lane}")[0], NoteSize * 1.6f, 25);
            var fx = impact.AddComponent<AnimationController>();
            fx.Graph = SongSceneArt.Impact(lane);
            fixedArrow.fxAnim = fx;
            AddZones(engine, receptor, fixedArrow, scale, unitsPerMs);
            receptor.SetActive(false);
            scheduler.controls[lane] = receptor;
            scheduler.arrows[lane] = ArrowTemplate(lane, scale);

            var marker = engine.CreateObject($"Lane marker {lane}");
            var rect = marker.AddComponent<UiRect>();
            rect.Anchor = Anchor.TopLeft;
            rect.AnchoredPosition = new Vector2(SongScene.LaneX[lane], 100);
            rect.Size = Vector2.Zero;
            markers[lane] = marker;
        }
        (scheduler.leftArrow, scheduler.downArrow, scheduler.upArrow, scheduler.rightArrow) =
            (markers[0], markers[1], markers[2], markers[3]);
        scene.Game.compliments = Judgement.Texts.Select(PopUp).ToList();
        scheduler.opponentLanes = OpponentLanes(engine);
    }

    static OpponentLanes OpponentLanes(Engine engine)
    {
        var top = ScreenSize.TopRight(engine);
        float WorldX(float x) => (x / Screen.Width * 2 - 1) * top.X;
        float WorldY(float y) => (1 - y / Screen.Height * 2) * top.Y;
        var lanes = engine.CreateObject("Opponent lanes").AddComponent<OpponentLanes>();
        var holder = engine.CreateObject("Opponent lane pictures");
        lanes.holder = holder;
        lanes.receptors = Enumerable.Range(0, 4).Select(lane =>
        {
            var receptor = engine.CreateObject($"Opponent receptor {SongSceneArt.PoseWords[lane]}", holder);
            receptor.Transform.Position = new Vector3(WorldX(OpponentLaneX[lane]), WorldY(OpponentUpLine), 0);
            Widgets.Sprite(receptor, ArtBook.Get($"receptor/{lane}"), OpponentNoteSize, 15);
            return receptor;
        }).ToArray();
        lanes.arrows = Enumerable.Range(0, 4).Select(lane => new Template($"opponent arrow {lane}", e =>
        {
            var arrow = e.CreateObject($"Opponent arrow {SongSceneArt.PoseWords[lane]}");
            Widgets.Sprite(arrow, ArtBook.Get($"arrow/{lane}"), OpponentNoteSize, 20);
            return arrow;
        })).ToArray();
        lanes.colours = Enumerable.Range(0, 4).Select(Palette.Lane).ToArray();
        (lanes.upLine, lanes.upEdge) = (WorldY(OpponentUpLine), WorldY(OpponentUpEdge));
        (lanes.downLine, lanes.downEdge) = (WorldY(OpponentDownLine), WorldY(OpponentDownEdge));
        lanes.speed = SongScene.ArrowSpeed;
        holder.SetActive(false);
        return lanes;
    }

    /// <summary>
    /// The judgement bands of a lane, bottom to top: bad, combo, good, sick, good, combo, bad. A rising arrow enters
    /// each band when its centre is the band's window edge from the note time, and the band entered last names the
    /// judgement, so each band starts at its edge and runs to the next one's.
    /// </summary>
    static void AddZones(Engine engine, SceneObject receptor, FixedArrow fa, float scale, float unitsPerMs)
    {
        var table = Judgement.Table;
        var edges = new List<(float FromMs, string Degree)>();
        for (var i = table.Count - 1; i >= 0; i--) edges.Add((-table[i].WindowMs, table[i].Text));
        for (var i = 1; i < table.Count; i++) edges.Add((table[i - 1].WindowMs, table[i].Text));
        for (var i = 0; i < edges.Count; i++)
        {
            var toMs = i + 1 < edges.Count ? edges[i + 1].FromMs : Judgement.OuterWindowMs;
            var bottom = edges[i].FromMs * unitsPerMs - ArrowBoxHeight / 2;
            var top = toMs * unitsPerMs - ArrowBoxHeight / 2;
            var zone = engine.CreateObject($"zone {edges[i].Degree} {i}", receptor);
            zone.Tag = "Zone";
            var box = zone.AddComponent<BoxTrigger>();
            box.Size = new Vector2(NoteSize, (top - bottom) / scale);
            box.Offset = new Vector2(0, (top + bottom) / 2 / scale);
            var trigger = zone.AddComponent<ComplimentTrigger>();
            trigger.degree = edges[i].Degree;
            trigger.fa = fa;
        }
    }

    static Template ArrowTemplate(int lane, float scale) => new($"arrow {lane}", engine =>
    {
        var arrow = engine.CreateObject($"Arrow {SongSceneArt.PoseWords[lane]}");
        arrow.Tag = Arrow.TagName;
        Widgets.Sprite(arrow, ArtBook.Get($"arrow/{lane}"), NoteSize, 20);
        arrow.AddComponent<BoxTrigger>().Size = new Vector2(NoteSize * 0.8f, ArrowBoxHeight / scale);
        arrow.AddComponent<MovingBody>();
        arrow.AddComponent<Arrow>().speed = SongScene.ArrowSpeed;
        var trail = engine.CreateObject("hold", arrow).AddComponent<Trail>();
        trail.Time = 0;
        trail.Width = 0.45f;
        trail.Color = Palette.Lane(lane);
        trail.SortOrder = 19;
        trail.Enabled = false;
        return arrow;
    });

    static Template PopUp(string degree) => new($"popup {degree}", engine =>
    {
        var obj = engine.CreateObject($"Pop-up {degree}");
        // Between the singers and clear of the lanes, so no arrow crosses it.
        obj.Transform.Position = new Vector3(-0.4f, 1.3f, 0);
        var picture = ArtBook.Get($"popup/{degree}");
        Widgets.Sprite(obj, picture, 1.3f, 30);
        obj.AddComponent<AnimationController>().Graph = SongSceneArt.PopUp(picture);
        obj.AddComponent<Compliment>();
        return obj;
    });
}
