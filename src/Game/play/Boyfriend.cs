using TugOfTunes.Platform;

namespace TugOfTunes.Game;

/// <summary>
/// Puts a character's pose parameter back to false when its pose clip ends (each clip's last event calls one of
/// these), so that the controller can fall back to idle.
/// </summary>
public sealed class Boyfriend : Component
{
    public AnimationController? anim;

    protected override void Start() => anim = SceneObject.GetComponent<AnimationController>();

    public void NoteLeftConfirmedBackToFalse() => anim?.SetBool(Poses.LeftConfirmed, false);
    public void NoteLeftMissedBackToFalse() => anim?.SetBool(Poses.LeftMissed, false);
    public void NoteDownConfirmedBackToFalse() => anim?.SetBool(Poses.DownConfirmed, false);
    public void NoteDownMissedBackToFalse() => anim?.SetBool(Poses.DownMissed, false);
    public void NoteUpConfirmedBackToFalse() => anim?.SetBool(Poses.UpConfirmed, false);
    public void NoteUpMissedBackToFalse() => anim?.SetBool(Poses.UpMissed, false);
    public void NoteRightConfirmedBackToFalse() => anim?.SetBool(Poses.RightConfirmed, false);
    public void NoteRightMissedBackToFalse() => anim?.SetBool(Poses.RightMissed, false);
}

/// <summary>The characters' pose parameters, by lane (0 left, 1 down, 2 up, 3 right).</summary>
public static class Poses
{
    public const string LeftConfirmed = "NoteLeftConfirmed";
    public const string LeftMissed = "NoteLeftMissed";
    public const string DownConfirmed = "NoteDownConfirmed";
    public const string DownMissed = "NoteDownMissed";
    public const string UpConfirmed = "NoteUpConfirmed";
    public const string UpMissed = "NoteUpMissed";
    public const string RightConfirmed = "NoteRightConfirmed";
    public const string RightMissed = "NoteRightMissed";
    public const string Scared = "bf scared";

    public static readonly string[] Confirmed = [LeftConfirmed, DownConfirmed, UpConfirmed, RightConfirmed];
    public static readonly string[] Missed = [LeftMissed, DownMissed, UpMissed, RightMissed];

    /// <summary>The player's parameters in the order they are cleared: each lane's hit, then its miss.</summary>
    public static readonly string[] Player =
        [LeftConfirmed, LeftMissed, DownConfirmed, DownMissed, UpConfirmed, UpMissed, RightConfirmed, RightMissed];
}
