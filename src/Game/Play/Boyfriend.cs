using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Play;

/// <summary>
/// Puts a character's pose parameter back to false when its pose clip ends (each clip's last event calls one of
/// these), so that the controller can fall back to idle.
/// </summary>
public sealed class Boyfriend : Component
{
    public AnimationController? anim;

    protected override void Start() => anim = SceneObject.GetComponent<AnimationController>();

    public void NoteLeftConfirmedBackToFalse() => anim?.SetBool(PoseParameters.LeftConfirmed, false);
    public void NoteLeftMissedBackToFalse() => anim?.SetBool(PoseParameters.LeftMissed, false);
    public void NoteDownConfirmedBackToFalse() => anim?.SetBool(PoseParameters.DownConfirmed, false);
    public void NoteDownMissedBackToFalse() => anim?.SetBool(PoseParameters.DownMissed, false);
    public void NoteUpConfirmedBackToFalse() => anim?.SetBool(PoseParameters.UpConfirmed, false);
    public void NoteUpMissedBackToFalse() => anim?.SetBool(PoseParameters.UpMissed, false);
    public void NoteRightConfirmedBackToFalse() => anim?.SetBool(PoseParameters.RightConfirmed, false);
    public void NoteRightMissedBackToFalse() => anim?.SetBool(PoseParameters.RightMissed, false);
}

/// <summary>The characters' pose parameters, by lane (0 left, 1 down, 2 up, 3 right).</summary>
public static class PoseParameters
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
