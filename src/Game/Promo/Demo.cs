using System.Collections;
using System.Diagnostics;
using System.Text.Json.Serialization;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Promo;

/// <summary>
/// The more-games panel: fetches a list of games from <see cref="serverUrl"/>, downloads the icon of the game it
/// shows, the first, puts it on the panel and opens that game's link when tapped. Everything in the list comes from a
/// remote server and is held to bounds: only web addresses are fetched or opened, and only where the list's own
/// server may lead (<see cref="WebRequest.Reach"/>); the first <see cref="MaxGames"/> games are kept; an icon that is
/// too big or not a picture gets the default icon; whatever the list gets wrong is told in one log line; a list that
/// cannot be read leaves the default icon and a tap that does nothing.
/// </summary>
public sealed class Demo : Component
{
    /// <summary>The most games kept of a list: far more than the panel shows, few enough that any list is cheap.</summary>
    public const int MaxGames = 50;

    /// <summary>How many games the panel shows, and so how many icons it fetches.</summary>
    const int ShownGames = 1;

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

    /// <summary>Where the panel tells the player what went wrong with a link; the log alone when unset.</summary>
    public Action<string>? tell;

    List<Game> allGames = new();

    internal Texture? defaultIcon;

    // Where the list's server may send the panel: its own local range besides the public internet.
    LocalRanges reach;

    // A link that was not opened is told once: every tap after it does nothing.
    bool linkRefused;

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
        reach = request.Reach;
        allGames = games.Take(MaxGames).ToList();
        TellWhatIsRefused(games.Length);
        StartRoutine(GetGamesIcones());
    }

    /// <summary>One line for the whole list, however many of its games are wrong: a list can name tens of thousands.</summary>
    void TellWhatIsRefused(int listed)
    {
        var unusable = allGames.Count(g => !Web.IsWebAddress(g.IconUrl) || !Web.IsWebAddress(g.Link));
        var faults = new List<string>();
        if (listed > MaxGames) faults.Add($"{listed} games, of which only the first {MaxGames} are kept");
        if (unusable > 0) faults.Add($"{unusable} games without an http or https address for their icon or their link");
        if (faults.Count > 0) Log.Error($"more-games list {serverUrl}: {string.Join("; ", faults)}");
    }

    IEnumerator GetGamesIcones()
    {
        for (var i = 0; i < Math.Min(ShownGames, allGames.Count); i++)
        {
            var game = allGames[i];
            game.Icon = defaultIcon;
            // An icon with no web address has been told of with the list.
            if (Web.IsWebAddress(game.IconUrl))
            {
                var download = Web.GetImage(game.IconUrl, timeout, reach);
                yield return Wait.Until(() => download.IsDone);
                if (download.Image is { } image) game.Icon = new Texture($"more-games/{i}", image);
            }
            allGames[i] = game;
        }
        DrawUI();
        Settled = true;
    }

    void DrawUI()
    {
        if (allGames.Count > 0 && moreGamesIcon != null) moreGamesIcon.Texture = allGames[0].Icon;
    }

    /// <summary>
    /// A panel alone in a scene of a headless engine of its own, with EDITORIMAGE on its button, run until it has
    /// settled (list read, icon handled or panel hidden) or 20 s have passed: what the checks and the hostile-list
    /// measurement feed their servers' lists to.
    /// </summary>
    internal static Demo RunAlone(string serverUrl, Texture editorImage, Texture defaultIcon, TimeSpan timeout)
    {
        var runner = new HeadlessRunner(step: 1 / 60.0);
        Demo? demo = null;
        runner.Engine.Scenes.Register("more games", engine =>
        {
            var panel = engine.CreateObject("More games");
            panel.AddComponent<UiRect>();
            var icon = panel.AddComponent<UiImage>();
            icon.Texture = editorImage;
            demo = panel.AddComponent<Demo>();
            demo.moreGamesParent = panel;
            demo.moreGamesIcon = icon;
            demo.serverUrl = serverUrl;
            demo.defaultIcon = defaultIcon;
            demo.timeout = timeout;
        });
        runner.Load("more games");
        var clock = Stopwatch.StartNew();
        while (!demo!.Settled && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            runner.Frame();
            Thread.Sleep(1);
        }
        return demo;
    }

    public void OnMoreGamesClick()
    {
        if (allGames.Count == 0) return;
        linkRefused = linkRefused || !Web.OpenUrl(allGames[0].Link ?? "", reach);
        // Tried once: later taps only say so again rather than start another launcher that fails.
        if (linkRefused) tell?.Invoke($"{allGames[0].Name}'s page could not be opened (see log.txt).");
    }
}
