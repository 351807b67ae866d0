using System.Diagnostics;
using System.Numerics;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Pages;

/// <summary>
/// "Your songs", the free-play section of the songs folder: a button on the free-play page opens it over the page.
/// Each opening lists the folder afresh; a card shows a song's title and artist, a progress bar while its charts are
/// made, the reason when it cannot be played, and plays it when pressed.
/// </summary>
public static class OwnSongsSection
{
    public const int Cards = 8;
    static readonly Vector2 CardSize = new(520, 92);

    /// <summary>Builds the section's button on the free-play page FREE and the section itself over UI, hidden.</summary>
    public static OwnSongsPage Build(Engine engine, SceneObject free, SceneObject ui, Loader loader, MenuFocus focus)
    {
        var root = Widgets.Fill(engine, "Your songs", ui).SceneObject;
        root.AddComponent<Panel>().Color = Palette.Ink.WithAlpha(0.96f);
        var page = root.AddComponent<OwnSongsPage>();
        page.loader = loader;
        page.library = OwnSongs.For(DataFolder.Resolve());
        var back = Widgets.Button(engine, root, "Back", new(-530, -248), new(160, 56), 26);
        back.Button.Clicked += page.Close;
        Widgets.Label(Widgets.Rect(engine, "Heading", root, Anchor.TopLeft, new(850, 46), new(300, 56), new(0.5f)), "Your songs", 40)
            .Font = Font.Bold;
        var open = Widgets.Button(engine, root, "Open songs folder", new(-200, -248), new(300, 56), 24);
        open.Button.Clicked += page.OpenFolder;
        page.hint = Widgets.Label(Widgets.Rect(engine, "Hint", root, Anchor.Center, new(0, -190), new(1160, 30), new(0.5f)), "", 20);
        page.hint.Color = Widgets.Hint;
        for (var i = 0; i < Cards; i++)
        {
            page.cards.Add(Card(engine, root, page, i, new(-280 + i % 2 * 560, -110 + i / 2 * 104)));
        }
        page.more = Widgets.Label(Widgets.Rect(engine, "More", root, Anchor.Center, new(0, 316), new(1160, 30), new(0.5f)), "", 20);
        focus.Add(root, layer: 1, back: page.Close, first: page.cards[0].Button);
        root.SetActive(false);
        var opener = Widgets.Button(engine, free, "Your songs", new(480, -248), new(220, 56), 26);
        opener.Button.Clicked += page.Open;
        return page;
    }

    static OwnSongCard Card(Engine engine, SceneObject root, OwnSongsPage page, int index, Vector2 at)
    {
        var button = Widgets.Button(engine, root, $"Card {index}", at, CardSize, 26);
        button.caption!.Text = "";
        var obj = button.SceneObject;
        var title = Widgets.Label(Widgets.Rect(engine, "Title", obj, Anchor.Center, new(0, -20), new(480, 32), new(0.5f)), "", 26);
        title.Font = Font.Bold;
        var line = Widgets.Label(Widgets.Rect(engine, "Line", obj, Anchor.Center, new(0, 14), new(480, 26), new(0.5f)), "", 20);
        line.Color = Palette.Ink;
        var bar = Widgets.Rect(engine, "Progress", obj, Anchor.Center, new(0, 34), new(440, 12), new(0.5f)).SceneObject
            .AddComponent<Slider>();
        bar.Radius = 6;
        bar.Fill = Palette.Ink;
        bar.Background = new Color(1, 1, 1, 0.5f);
        var card = new OwnSongCard(button, title, line, bar);
        button.Button.Clicked += () => page.Play(card);
        return card;
    }
}

/// <summary>One card of the section and the song it shows, if any.</summary>
public sealed class OwnSongCard(CaptionButton button, Label title, Label line, Slider bar)
{
    public CaptionButton Button { get; } = button;
    public Label Title { get; } = title;
    public Label Line { get; } = line;
    public Slider Bar { get; } = bar;
    public OwnSong? Song { get; set; }
}

/// <summary>Keeps the section's cards up to date with the songs folder and the charts being made.</summary>
public sealed class OwnSongsPage : Component
{
    public Loader? loader;
    public OwnSongs? library;
    public Label? hint;
    public Label? more;
    public readonly List<OwnSongCard> cards = [];

    public void Open()
    {
        AudioManager.instance?.Play("Confirm-Menu");
        SceneObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        AudioManager.instance?.Play("Cancel-Menu");
        SceneObject.SetActive(false);
    }

    /// <summary>Lists the folder again: what was added shows, what was taken away is gone.</summary>
    public void Refresh()
    {
        var songs = library?.Scan() ?? [];
        for (var i = 0; i < cards.Count; i++)
        {
            cards[i].Song = songs.ElementAtOrDefault(i);
            cards[i].Button.SceneObject.SetActive(cards[i].Song != null);
        }
        if (more != null) more.Text = songs.Count > cards.Count ? $"and {songs.Count - cards.Count} more not shown here" : "";
        if (hint != null)
        {
            hint.Text = library?.FolderProblem ?? (songs.Count == 0
                ? $"Put WAV, OGG, MP3 or FLAC files in {library?.Folder} and open this page again."
                : $"Songs from {library?.Folder}");
        }
        Update();
    }

    protected override void Update()
    {
        foreach (var card in cards)
        {
            if (card.Song is not { } song) continue;
            card.Title.Text = song.Title;
            card.Line.Text = song.State switch
            {
                OwnSongState.Analysing => song.Progress > 0 ? $"Making charts {song.Progress:P0}" : "Waiting for its turn",
                OwnSongState.Failed => song.Problem ?? "It cannot be played.",
                _ => song.Artist is { } artist ? $"{artist}{Tempo(song)}" : $"Ready to play{Tempo(song)}",
            };
            card.Bar.SceneObject.SetActive(song.State == OwnSongState.Analysing);
            card.Bar.Value = (float)song.Progress;
            card.Button.Button.Interactable = song.State == OwnSongState.Ready;
        }
    }

    static string Tempo(OwnSong song) => song.Tempo > 0 ? $" · {song.Tempo:0} bpm" : "";

    /// <summary>Plays the card's song in free play: its one track joins the sound catalogue first.</summary>
    public void Play(OwnSongCard card)
    {
        if (card.Song is not { State: OwnSongState.Ready } song || loader == null) return;
        if (Singleton.IsLive(AudioManager.instance, Engine))
        {
            var catalogue = AudioManager.instance!;
            if (catalogue.songs.All(s => s.name != song.Id + "-Inst"))
                catalogue.songs = [.. catalogue.songs, new Sound(song.Id + "-Inst") { make = () => OwnSongTrack.Clip(song) }];
        }
        GameData.gameMode = GameData.FreePlay;
        loader.FreePlayBattle(song.Id);
    }

    /// <summary>Opens the songs folder in the desktop's file manager; where none opens, the path is on the page to go to.</summary>
    public void OpenFolder()
    {
        if (library == null) return;
        try
        {
            Directory.CreateDirectory(library.Folder);
            var command = new ProcessStartInfo { UseShellExecute = false };
            command.FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            command.ArgumentList.Add(library.Folder);
            using var process = Process.Start(command);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException
            or InvalidOperationException)
        {
            Log.Error($"songs folder {library.Folder} could not be opened: {e.Message}");
            if (hint != null) hint.Text = $"No file manager opened: the folder is {library.Folder}";
        }
    }
}
