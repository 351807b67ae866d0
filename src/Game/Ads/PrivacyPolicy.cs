using TugOfTunes.Game.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Game.Ads;

/// <summary>The consent panel's privacy link: opened in the player's browser, and only as a web address.</summary>
static class PrivacyPolicy
{
    public const string ConfirmSound = "Confirm-Menu";

    /// <summary>LINK shorter than 5 characters is no link and does nothing; others go to the safe address opener.
    /// False when a link was not opened.</summary>
    public static bool Open(Engine engine, string? link)
    {
        if (link is not { Length: >= 5 }) return true;
        if (Singleton.IsLive(AudioManager.instance, engine)) AudioManager.instance!.Play(ConfirmSound);
        return Web.OpenUrl(link);
    }

    /// <summary>What the consent panel says when no browser opened LINK: where to read it.</summary>
    public static string NotOpened(string link) => $"No browser opened: read it at {link}";
}
