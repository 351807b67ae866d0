using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Game.Play;

/// <summary>A judgement pop-up: it removes itself after <see cref="waitBeforeDestroy"/> seconds of game time.</summary>
public sealed class Compliment : Component
{
    public float waitBeforeDestroy = 0.5f;

    protected override void Awake() => StartRoutine(Expire());

    System.Collections.IEnumerator Expire()
    {
        yield return Wait.Seconds(waitBeforeDestroy);
        Engine.Destroy(SceneObject);
    }
}
