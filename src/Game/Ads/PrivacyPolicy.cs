using TugOfTunes.Game.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Game.Ads;

/// <summary>The consent panel's privacy link: opened in the player's browser, and only as a web address.</summary>
static class PrivacyPolicy
{
    public const string ConfirmSound = "Confirm-Menu";

    /// <summary>LINK shorter than 5 characters is no link and does nothing; others go to the safe address opener.</summary>
    public static void Open(Engine engine, string? link)
    {
        if (link is not { Length: >= 5 }) return;
        if (Singleton.IsLive(AudioManager.instance, engine)) AudioManager.instance!.Play(ConfirmSound);
        Web.OpenUrl(link);
    }
}
