using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Play;

/// <summary>
/// A receptor: through its trigger area it knows whether something is inside, which arrow came in last, and the
/// judgement text of the lane's zone entered last. Presses read these; an arrow leaving unhit is a miss.
/// </summary>
public sealed class FixedArrow : Component
{
    public const string Confirmed = "isConfirmed";
    public const string Selected = "isSelected";

    /// <summary>The effect an arrow that leaves unhit plays (a wrong press mutes the vocals instead).</summary>
    public const string MissSound = "Miss-Note";

    public bool isColidded;
    public SceneObject? triggerArrow;
    public AnimationController? anim;
    public string? complimentColisionDetail;
    public AnimationController? fxAnim;

    /// <summary>Health lost to an arrow that leaves the receptor unhit.</summary>
    public static int damage = 10;

    protected override void Start() => anim = SceneObject.GetComponent<AnimationController>();

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag == Arrow.TagName) triggerArrow = other;
        isColidded = true;
    }

    protected override void OnTriggerExit(SceneObject other)
    {
        isColidded = false;
        // The test is on the lane's latest arrow, whichever object has just left: that is how a second arrow
        // still inside is counted a miss when the first one leaves.
        if (triggerArrow is not { IsAlive: true } latest || latest.GetComponent<Arrow>() is not { } arrow) return;
        if (arrow.isConfirmed || arrow.done) return;
        arrow.done = true;
        if (Singleton.IsLive(UiManager.instance, Engine)) UiManager.instance!.TakeDamage(damage);
        GameData.miss++;
        Engine.Get<PlayStats>().Miss(arrow.lane);
        if (Singleton.IsLive(AudioManager.instance, Engine)) AudioManager.instance!.Play(MissSound);
    }

    public void LeftConfirmedToFalse() => ResetConfirmed();
    public void DownConfirmedToFalse() => ResetConfirmed();
    public void UpConfirmedToFalse() => ResetConfirmed();
    public void RightConfirmedToFalse() => ResetConfirmed();
    public void LeftSelectedToFalse() => ResetSelected();
    public void DownSelectedToFalse() => ResetSelected();
    public void UpSelectedToFalse() => ResetSelected();
    public void RightSelectedToFalse() => ResetSelected();

    void ResetConfirmed() => anim?.SetBool(Confirmed, false);

    void ResetSelected() => anim?.SetBool(Selected, false);
}
