using System.Numerics;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The song scene's animation graphs: what an editor's animation windows would hold. Each graph
/// is built once per scene and shared by the objects that animate alike.
/// </summary>
public static class SongSceneArt
{
    /// <summary>How long one pose plays before its clip's last event lets the character go back to idle.</summary>
    const double PoseSeconds = 0.45;

    public static readonly string[] LaneWords = ["Left", "Down", "Up", "Right"];
    public static readonly string[] PoseWords = ["left", "down", "up", "right"];

    static AnimationClip Clip(string art, double seconds, bool loop = false)
    {
        var frames = ArtBook.Frames(art);
        return new AnimationClip(frames, (float)(frames.Count / seconds), loop);
    }

    /// <summary>
    /// A character: idle, and one pose per lane and outcome, each asked for by its parameter and ending with the
    /// event that clears it. ART is the picture prefix ("player", "standby", "opponent/0").
    /// </summary>
    public static AnimationGraph Character(string art, bool misses)
    {
        var graph = new AnimationGraph().AddState("idle", Clip($"{art}/idle", 0.8, loop: true));
        for (var lane = 0; lane < 4; lane++)
        {
            AddPose(graph, $"{art}/{PoseWords[lane]}", PoseParameters.Confirmed[lane]);
            if (misses) AddPose(graph, $"{art}/{PoseWords[lane]}-miss", PoseParameters.Missed[lane]);
        }
        if (misses)
        {
            graph.AddState(PoseParameters.Scared, Clip($"{art}/scared", 1.2));
            graph.AddTransition(PoseParameters.Scared, "idle").AtClipEnd();
        }
        return graph;
    }

    static void AddPose(AnimationGraph graph, string art, string parameter)
    {
        var clip = Clip(art, PoseSeconds);
        clip.AddEvent(clip.FrameCount, parameter + "BackToFalse");
        graph.AddState(parameter, clip);
        graph.AddAnyStateTransition(parameter).When(parameter);
        graph.AddTransition(parameter, "idle").When(parameter, false);
    }

    /// <summary>The companion's looping bob; one graph serves every week that seats the companion.</summary>
    /// <summary>A figure of a song's timeline: one looping clip of ART under the state name STATE.</summary>
    public static AnimationGraph EventFigure(string art, string state, double seconds) =>
        new AnimationGraph().AddState(state, Clip(art, seconds, loop: true));

    public static AnimationGraph Companion() => new AnimationGraph().AddState("idle", Clip("companion/idle", 0.8, loop: true));

    /// <summary>A receptor of LANE: a press on nothing shows it pressed, a hit lights it; each clip resets its parameter.</summary>
    public static AnimationGraph Receptor(int lane)
    {
        var word = LaneWords[lane];
        var pressed = Clip($"receptor/{lane}/pressed", 0.12);
        pressed.AddEvent(pressed.FrameCount, word + "SelectedToFalse");
        var hit = Clip($"receptor/{lane}/hit", 0.15);
        hit.AddEvent(hit.FrameCount, word + "ConfirmedToFalse");
        var graph = new AnimationGraph()
            .AddState("idle", Clip($"receptor/{lane}", 1, loop: true))
            .AddState("pressed", pressed)
            .AddState("hit", hit);
        graph.AddAnyStateTransition("hit").When(FixedArrow.Confirmed);
        graph.AddAnyStateTransition("pressed").When(FixedArrow.Selected);
        graph.AddTransition("hit", "idle").When(FixedArrow.Confirmed, false);
        graph.AddTransition("pressed", "idle").When(FixedArrow.Selected, false);
        return graph;
    }

    /// <summary>The burst over a receptor on a hit: invisible until "note impact" plays, then gone again.</summary>
    public static AnimationGraph Impact(int lane)
    {
        var frames = ArtBook.Frames($"impact/{lane}");
        var graph = new AnimationGraph()
            .AddState("none", new AnimationClip([frames[0]], 1, loop: true) { Tints = [new Color(1, 1, 1, 0)] })
            .AddState(GameManager.NoteImpact, new AnimationClip(frames, frames.Count / 0.25f));
        graph.AddTransition(GameManager.NoteImpact, "none").AtClipEnd();
        return graph;
    }

    /// <summary>The stage's light: clear normally, a cold dim wash over everything while the player is scared.</summary>
    public static AnimationGraph Stage(Texture wash)
    {
        var graph = new AnimationGraph()
            .Bool(GameManager.FocusOnEnemy)
            .AddState("calm", new AnimationClip([wash], 1, loop: true) { Tints = [new Color(1, 1, 1, 0)] })
            .AddState("scared", new AnimationClip([wash], 1, loop: true) { Tints = [new Color(0.06f, 0.1f, 0.42f, 0.5f)] });
        graph.AddTransition("calm", "scared").When(GameManager.ScaredBf);
        graph.AddTransition("scared", "calm").When(GameManager.ScaredBf, false);
        return graph;
    }

    /// <summary>A judgement pop-up: it springs up and fades over its half second.</summary>
    public static AnimationGraph PopUp(Texture picture)
    {
        const int steps = 10;
        var scales = Enumerable.Range(0, steps).Select(i => new Vector2(i < 2 ? 1.25f - 0.1f * i : 1f)).ToArray();
        var tints = Enumerable.Range(0, steps).Select(i => Color.White.WithAlpha(i < 6 ? 1f : 1f - (i - 5) / 5f)).ToArray();
        var frames = Enumerable.Repeat(picture, steps).ToArray();
        return new AnimationGraph().AddState("pop", new AnimationClip(frames, steps / 0.5f) { Scales = scales, Tints = tints });
    }
}
