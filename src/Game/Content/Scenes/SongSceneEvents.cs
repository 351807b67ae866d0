using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The figures a story song's timeline shows, hidden until their moment: the blue stranger who strolls across the
/// back of the stage and the four friends who gather at the back between the singers.
/// </summary>
static class SongSceneEvents
{
    const float FigureHeight = 2.7f;
    const float BackRow = 0.5f;

    /// <summary>The stranger's stroll runs from the left edge to the right while the timeline has it on stage.</summary>
    static readonly Vector3 StrollFrom = new(-9.6f, BackRow, 0);
    const float StrollTo = 9.6f;

    /// <summary>In pairs either side of the middle, where the companion sits in the weeks that seat them.</summary>
    static readonly float[] FriendX = [-3.0f, -1.85f, 1.85f, 3.0f];

    public static void Build(SongSceneRefs scene)
    {
        var (engine, ui) = (scene.Engine, scene.Ui);
        var walker = engine.CreateObject("Blue stranger");
        walker.Transform.Position = StrollFrom;
        Widgets.Sprite(walker, ArtBook.Frames("event/blue/walk")[0], FigureHeight, -20);
        ui.blueWalksAnim = walker.AddComponent<AnimationController>();
        ui.blueWalksAnim.Graph = SongSceneArt.EventFigure("event/blue/walk", SongEvent.WalkState, 0.5);
        var stroll = walker.AddComponent<Stroll>();
        // Across the whole stage in the time the timeline gives the stranger before the character change.
        stroll.speed = (StrollTo - StrollFrom.X) / SongEvent.StrollSeconds;
        walker.SetActive(false);
        ui.blueWalks = walker;

        var friends = new SceneObject[EventFigures.Friends.Length];
        for (var i = 0; i < friends.Length; i++)
        {
            var name = EventFigures.Friends[i];
            var friend = engine.CreateObject($"Friend {name}");
            friend.Transform.Position = new Vector3(FriendX[i], BackRow, 0);
            Widgets.Sprite(friend, ArtBook.Frames($"event/{name}/bob")[0], FigureHeight, -20);
            // Each bobs at its own pace, so the four never move as one.
            friend.AddComponent<AnimationController>().Graph = SongSceneArt.EventFigure($"event/{name}/bob", "bob", 0.9 + 0.1 * i);
            friend.SetActive(false);
            friends[i] = friend;
        }
        (ui.green, ui.orange, ui.purple, ui.red) = (friends[0], friends[1], friends[2], friends[3]);
    }
}
