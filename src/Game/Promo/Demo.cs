using System.Collections;
using System.Text.Json.Serialization;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Promo;

/// <summary>
/// The more-games panel: fetches a list of games from <see cref="serverUrl"/>, downloads their icons one at a time,
/// shows the first game's icon and opens its link when tapped. Everything in the list comes from a remote server:
/// only web addresses are fetched or opened, an icon that is too big or not a picture gets the default icon, and a
/// list that cannot be read leaves the default icon and a tap that does nothing.
/// </summary>
public sealed class Demo : Component
{
    [Serializable]
    public struct Game
    {
        public string Name;
        public string Description;

        [JsonIgnore]
        public Texture? Icon;
        public string IconUrl;
        public string Link;
    }

    public UiImage? moreGamesIcon;
    public SceneObject? moreGamesParent;
    public string serverUrl = "";

    List<Game> allGames = new();

    internal Texture? defaultIcon;

    /// <summary>How long the list and each icon may take; the web facility's own limit when null.</summary>
    internal TimeSpan? timeout;

    /// <summary>The games as read (a copy), for the panel's checks.</summary>
    internal IReadOnlyList<Game> Games => allGames.ToArray();

    /// <summary>True once the list and its icons have been handled, or the panel has been hidden.</summary>
    internal bool Settled { get; private set; }

    protected override void Start() => StartRoutine(GetGames());

    IEnumerator GetGames()
    {
        var request = Web.GetText(serverUrl, timeout);
        yield return Wait.Until(() => request.IsDone);
        if (request.IsNetworkError)
        {
            moreGamesParent?.SetActive(false);
            Settled = true;
            yield break;
        }
        // An error answer has been logged by the web facility; a body that is no list is logged by the reader.
        var games = request.Error == null ? JsonHelper.GetArray<Game>(request.Text ?? "") : null;
        if (games == null)
        {
            if (moreGamesIcon != null) moreGamesIcon.Texture = defaultIcon;
            Settled = true;
            yield break;
        }
        allGames = games.ToList();
        StartRoutine(GetGamesIcones());
    }

    IEnumerator GetGamesIcones()
    {
        for (var i = 0; i < allGames.Count; i++)
        {
            var download = Web.GetImage(allGames[i].IconUrl ?? "", timeout);
            yield return Wait.Until(() => download.IsDone);
            var game = allGames[i];
            game.Icon = download.Image is { } image ? new Texture($"more-games/{i}", image) : defaultIcon;
            allGames[i] = game;
        }
        DrawUI();
        Settled = true;
    }

    void DrawUI()
    {
        if (allGames.Count > 0 && moreGamesIcon != null) moreGamesIcon.Texture = allGames[0].Icon;
    }

    public void OnMoreGamesClick()
    {
        if (allGames.Count == 0) return;
        Web.OpenUrl(allGames[0].Link ?? "");
    }
}
