using System.Globalization;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// The records page: one chart's ten best plays and its twenty latest, each with "Watch" where its replay is kept.
/// The song and the difficulty step through every chart. Its rows are laid out by the page's builder.
/// </summary>
public sealed class RecordsView : Component
{
    public static readonly string[] Difficulties = ["easy", "normal", "hard"];

    public Label? title;
    public Label? message;
    public Label[] topRows = [];
    public SceneObject[] topWatch = [];
    public Label[] recentRows = [];
    public SceneObject[] recentWatch = [];

    /// <summary>Plays back the replay file at the path given; the builder says how its scene leaves for the song.</summary>
    public Action<string>? watch;

    /// <summary>Runs when the page closes.</summary>
    public Action? closed;

    readonly string[] songs = SongCatalogue.AllSongs.ToArray();
    PlayRecord[] top = [];
    PlayRecord[] recent = [];
    int song;
    int difficulty = 1;

    /// <summary>Shows the page on SONG's chart at DIFFICULTY (a song or difficulty it does not know starts it on the first).</summary>
    public void Open(string? songName, string? difficultyName)
    {
        song = Math.Max(0, Array.IndexOf(songs, songName));
        difficulty = Array.IndexOf(Difficulties, difficultyName) is >= 0 and var d ? d : 1;
        SceneObject.SetActive(true);
        Fill();
    }

    public void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        closed?.Invoke();
    }

    public void StepSong(int by)
    {
        song = ((song + by) % songs.Length + songs.Length) % songs.Length;
        Fill();
    }

    public void StepDifficulty()
    {
        difficulty = (difficulty + 1) % Difficulties.Length;
        Fill();
    }

    public void WatchTop(int row) => Watch(top, row);

    public void WatchRecent(int row) => Watch(recent, row);

    void Watch(PlayRecord[] rows, int row)
    {
        if (row >= rows.Length || rows[row].Replay is not { } file) return;
        var book = Engine.Get<RecordBook>();
        var path = Path.Combine(book.ReplayFolder, file);
        if (Engine.Get<ReplayWatch>().ChooseFile(path) is { } problem)
        {
            if (message != null) message.Text = problem;
            return;
        }
        watch?.Invoke(path);
    }

    void Fill()
    {
        var book = Engine.Get<RecordBook>();
        var name = songs[song];
        if (title != null) title.Text = $"{SongTitle.Of(name)} ({Difficulties[difficulty]})";
        top = book.Top(name, Difficulties[difficulty]).ToArray();
        recent = book.Recent(name, Difficulties[difficulty]).ToArray();
        for (var i = 0; i < topRows.Length; i++)
        {
            topRows[i].Text = i < top.Length ? TopLine(i + 1, top[i]) : i == 0 ? "No plays yet." : "";
            topWatch[i].SetActive(i < top.Length && top[i].Replay != null);
        }
        for (var i = 0; i < recentRows.Length; i++)
        {
            recentRows[i].Text = i < recent.Length ? RecentLine(recent[i]) : "";
            recentWatch[i].SetActive(i < recent.Length && recent[i].Replay != null);
        }
        if (message != null) message.Text = book.Take() ?? (book.Usable ? "" : "Records are not available.");
    }

    /// <summary>"1.  14047  S  98.50%  12/3/0/0/1" for the table of bests.</summary>
    public static string TopLine(int place, PlayRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"{place}.  {r.Score}  {r.Grade}  {r.Accuracy:0.00}%  {r.Sick}/{r.Good}/{r.Combo}/{r.Bad}/{r.Miss}  " +
        $"{r.Date.ToLocalTime():yyyy-MM-dd}");

    /// <summary>"2026-12-26 01:30  free  14047  S" for the latest plays.</summary>
    public static string RecentLine(PlayRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Date.ToLocalTime():yyyy-MM-dd HH:mm}  {r.Mode}  {r.Score}  {r.Grade}  {r.Accuracy:0.00}%");
}
