using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Play;

/// <summary>A judgement zone: whatever enters it sets its receptor's judgement text.</summary>
public sealed class ComplimentTrigger : Component
{
    public string degree = "";
    public FixedArrow? fa;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (fa == null) return;
        fa.complimentColisionDetail = degree;
        Log.Debug(degree + "Collided alleeeeeez");
        Log.Debug(fa.complimentColisionDetail + "Collided alleeeeeez 2");
    }
}
