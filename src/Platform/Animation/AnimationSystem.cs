using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Animation;

/// <summary>Advances every shown animation controller once per logic frame, by the frame's game time.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly Engine engine;
    readonly List<AnimationController> controllers = new();
    bool anyLeft;

    internal AnimationSystem(Engine engine) => this.engine = engine;

    public FrameStage Stage => FrameStage.Animation;

    internal void Register(AnimationController controller)
    {
        controller.Registered = true;
        if (controller.Listed) return;
        controller.Listed = true;
        controllers.Add(controller);
    }

    /// <summary>Marks the controller as gone; the list is tidied after the step, so a step may hide or remove any object.</summary>
    internal void Unregister(AnimationController controller)
    {
        controller.Registered = false;
        anyLeft = true;
    }

    public void Step()
    {
        var delta = engine.Time.DeltaTimeExact;
        // Controllers shown during the step join it next frame; they already show their first frame.
        var count = controllers.Count;
        for (var i = 0; i < count; i++)
        {
            var c = controllers[i];
            if (!c.Registered) continue;
            try
            {
                c.Advance(delta);
            }
            catch (Exception e)
            {
                engine.ReportFault(c, e);
            }
        }
        if (!anyLeft) return;
        anyLeft = false;
        controllers.RemoveAll(Unlist);
    }

    static bool Unlist(AnimationController c)
    {
        if (c.Registered) return false;
        c.Listed = false;
        return true;
    }
}
