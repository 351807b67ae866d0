using System.Globalization;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// The free-play page's song choice: the difficulty (normal whenever the page opens), the focused song's details and
/// its preview from the chorus, and the practice page (sections to start from or loop, a rate). A pointer's first
/// press on a song focuses it, as the keys do; pressing the focused song plays it.
/// </summary>
public sealed class FreePlayMenu : Component
{
    public static readonly string[] Difficulties = ["easy", "normal", "hard"];

    /// <summary>How long the focus rests on a song before its preview starts.</summary>
    public const double PreviewRest = 0.4;

    public const double PreviewSeconds = 12;
    const double FadeIn = 1;
    const double FadeOut = 2;
    const double StopFade = 0.25;

    /// <summary>The menu music's level under a preview.</summary>
    const float Ducked = 0.2f;

    const string MenuMusic = "Splash-Intro";

    /// <summary>The chosen difficulty's button face, darkened so its coloured caption stands out.</summary>
    static readonly Color Chosen = new(0.35f, 0.2f, 0.45f);

    public Loader? loader;
    public MenuFocus? focus;
    public SceneObject? songs;
    public CaptionButton[] difficultyButtons = [];
    public Color[] difficultyColours = [];
    public Label? title;
    public Label? weekText;
    public Label? tempoText;
    public Label? notesText;

    /// <summary>The charts' difficulty numbers, one per chart, written once src/Music rates a chart.</summary>
    public Label? ratingText;

    public SceneObject? practicePanel;
    public Label? practiceTitle;
    public CaptionButton[] sectionButtons = [];
    public Label? rangeText;
    public Label? rateText;
    public Label? loopText;

    /// <summary>Where the focus starts on the practice page.</summary>
    public CaptionButton? practiceStart;

    readonly Dictionary<string, int[]> noteCounts = new(StringComparer.Ordinal);
    AudioChannel? previewInst;
    AudioChannel? previewVoices;
    SongTracks? preview;
    double stopping = double.NaN;
    float musicLevel = 1;
    string? shown;
    double restSince;
    int from;
    int to;
    bool loop;
    double rate = 1;

    public int Difficulty { get; private set; } = 1;

    /// <summary>The song the details are about: the song tile focused last on this page.</summary>
    public string? Song => shown;

    public bool PreviewPlaying => preview != null && previewInst is { IsPlaying: true } && double.IsNaN(stopping);

    public PracticeRun Practice => new(from, to, loop, rate);

    protected override void OnEnable()
    {
        // The specified default: every visit starts on normal.
        ChooseDifficulty(1);
        shown = null;
    }

    protected override void OnDisable() => Quiet();

    protected override void OnDestroy() => Quiet();

    /// <summary>Leaving the page: no preview, and the menu music back at its level.</summary>
    void Quiet()
    {
        StopPreview(now: true);
        musicLevel = 1;
        if (AudioManager.instance?.Playing(MenuMusic) is { } music) music.Volume = musicLevel;
    }

    // Difficulty.

    public void ChooseDifficulty(int index)
    {
        Difficulty = Math.Clamp(index, 0, Difficulties.Length - 1);
        for (var i = 0; i < difficultyButtons.Length; i++)
        {
            if (difficultyButtons[i].caption is { } caption)
                caption.Color = i == Difficulty ? difficultyColours.ElementAtOrDefault(i) : Color.White.WithAlpha(0.4f);
            if (difficultyButtons[i].face is { } face) face.Color = i == Difficulty ? Chosen : Color.White;
        }
        ShowBests();
        if (shown != null) ShowDetails(shown);
    }

    /// <summary>Each open song's best and difficulty number on the chosen chart.</summary>
    public void ShowBests()
    {
        if (songs == null) return;
        foreach (var tile in songs.Children)
        {
            // Only where the page shows a best: the songs of the open weeks.
            if (tile.ChildCount > 0 && tile.GetChild(0).GetComponent<Label>() is { Text.Length: > 0 } best)
            {
                var key = PrefKeys.SongScore(tile.Name, Difficulties[Difficulty]);
                best.Text = SavedProgress.BestScoreText(SavedProgress.Best(Preferences.Shared, key));
                if (tile.FindChild("Rating")?.GetComponent<Label>() is { } rating)
                    rating.Text = ChartAsset.Rating(tile.Name, SongCharts.Difficulties[Difficulty]);
            }
        }
    }

    // Songs.

    /// <summary>A tile was pressed: the focused song plays, another one takes the focus first.</summary>
    public void TileClicked(string song, CaptionButton tile)
    {
        if (song == shown && focus?.Focused == tile)
        {
            Play(song);
            return;
        }
        focus?.FocusOn(tile);
        Follow();
    }

    public void PlayShown()
    {
        if (shown != null) Play(shown);
    }

    void Play(string song)
    {
        StopPreview(now: true);
        GameData.gameDiffucltie = Difficulties[Difficulty];
        loader?.FreePlayBattle(song);
    }

    protected override void Update()
    {
        Follow();
        if (shown != null && preview == null && Time.RealTime - restSince >= PreviewRest && !PracticeOpen) StartPreview(shown);
        StepPreview();
    }

    bool PracticeOpen => practicePanel is { ActiveSelf: true };

    /// <summary>The details follow the focus onto another song; the preview of the one before stops.</summary>
    void Follow()
    {
        if (focus?.Focused is not { } focused || songs == null || focused.SceneObject.Parent != songs) return;
        var song = focused.SceneObject.Name;
        if (song == shown) return;
        StopPreview(now: false);
        shown = song;
        restSince = Time.RealTime;
        ShowDetails(song);
    }

    void ShowDetails(string song)
    {
        var facts = SongTracks.Facts(song);
        var week = SongCatalogue.Weeks.FirstOrDefault(w => w.Songs.Contains(song));
        if (title != null) title.Text = SongTitle.Of(song);
        if (weekText != null) weekText.Text = week == null ? "" : "Week " + Number(week.Week);
        if (tempoText != null)
        {
            tempoText.Text = facts == null
                ? "No music"
                : $"{Number(facts.Score.Tempo)} beats a minute · {Clock(facts.LengthSeconds)}";
        }
        var counts = NoteCounts(song);
        if (notesText != null)
        {
            notesText.Text = "Notes: " +
                string.Join(" · ", Difficulties.Select((d, i) => $"{d} {(counts[i] < 0 ? "-" : Number(counts[i]))}"));
        }
        if (ratingText != null)
        {
            ratingText.Text = "Rating: " + string.Join(" · ", Difficulties.Select((d, i) =>
                $"{d} {(ChartAsset.Rating(song, SongCharts.Difficulties[i]) is { Length: > 0 } r ? r : "-")}"));
        }
    }

    /// <summary>The player's notes in each chart of SONG (-1 where a chart cannot be read), read once a visit.</summary>
    int[] NoteCounts(string song)
    {
        if (noteCounts.TryGetValue(song, out var known)) return known;
        var week = SongCatalogue.Weeks.FirstOrDefault(w => w.Songs.Contains(song));
        var record = week == null ? null : Assets.Shared.Find<Week>("Weeks/week" + Number(week.Week));
        var index = record?.songs.IndexOf(song) ?? -1;
        var counts = Difficulties.Select(d =>
        {
            if (record?.ChartsFor(d) is not { } charts || index < 0 || index >= charts.Count) return -1;
            var chart = ChartAsset.Read(charts[index], out _);
            return chart?.song?.notes?.Where(n => n.mustHitSection).Sum(n => n.sectionNotes?.Count ?? 0) ?? -1;
        }).ToArray();
        return noteCounts[song] = counts;
    }

    static string Clock(double seconds)
    {
        var whole = (int)Math.Round(seconds);
        return $"{whole / 60}:{whole % 60:00}";
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Practice.

    public static readonly Color InRun = Color.FromHex("#FFE27A");

    public void OpenPractice()
    {
        if (shown == null || practicePanel == null) return;
        if (SongTracks.Facts(shown) is not { Sections.Count: > 0 } facts)
        {
            Log.Error($"\"{shown}\" has no sections to practise: its score does not read");
            return;
        }
        StopPreview(now: true);
        if (facts.Sections.Count > sectionButtons.Length)
            Log.Error($"\"{shown}\" has {facts.Sections.Count} sections; the practice page lists the first {sectionButtons.Length}");
        for (var i = 0; i < sectionButtons.Length; i++)
        {
            var button = sectionButtons[i];
            button.SceneObject.SetActive(i < facts.Sections.Count);
            if (i < facts.Sections.Count && button.caption is { } caption) caption.Text = facts.SectionName(i);
        }
        from = to = 0;
        loop = false;
        if (practiceTitle != null) practiceTitle.Text = $"Practice: {SongTitle.Of(shown)} ({Difficulties[Difficulty]})";
        practicePanel.SetActive(true);
        ShowPractice();
    }

    public void ClosePractice()
    {
        practicePanel?.SetActive(false);
        restSince = Time.RealTime;
    }

    /// <summary>A section pressed: the run starts there; with the loop on, a later section after a single one ends it.</summary>
    public void SectionClicked(int index)
    {
        if (loop && to == from && index > from) to = index;
        else from = to = index;
        ShowPractice();
    }

    public void ToggleLoop()
    {
        loop = !loop;
        if (!loop) to = from;
        ShowPractice();
    }

    public void Slower() => StepRate(-1);

    public void Faster() => StepRate(+1);

    void StepRate(int steps)
    {
        rate = PracticeRun.Stepped(rate, steps);
        ShowPractice();
    }

    public void StartPractice()
    {
        if (shown == null) return;
        GameData.practice = Practice;
        GameData.gameDiffucltie = Difficulties[Difficulty];
        Log.Info($"practice of \"{shown}\": sections {from + 1} to {to + 1}, {(loop ? "looped" : "to the end")}, " +
                 PracticeRun.RateText(rate));
        var song = shown;
        ClosePractice();
        loader?.FreePlayBattle(song, practice: true);
    }

    void ShowPractice()
    {
        if (shown == null || SongTracks.Facts(shown) is not { } facts) return;
        for (var i = 0; i < sectionButtons.Length; i++)
        {
            if (sectionButtons[i].caption is { } caption) caption.Color = i >= from && i <= to ? InRun : Color.White;
        }
        if (rangeText != null)
        {
            rangeText.Text = loop
                ? $"Loop {facts.SectionName(from)}{(to > from ? " to " + facts.SectionName(to) : "")}"
                : $"From {facts.SectionName(from)} to the end";
        }
        if (rateText != null) rateText.Text = PracticeRun.RateText(rate);
        if (loopText != null) loopText.Text = loop ? "Loop: on" : "Loop: off";
    }

    // Preview.

    void StartPreview(string song)
    {
        if (SongTracks.Facts(song) is not { Chorus: >= 0 } facts) return;
        var tracks = SongTracks.Part(song, 1, facts.Sections[facts.Chorus].FirstBar, null, 0, PreviewSeconds);
        if (tracks == null || !Engine.Has<AudioSystem>()) return;
        var audio = Engine.Get<AudioSystem>();
        previewInst ??= audio.CreateChannel();
        previewVoices ??= audio.CreateChannel();
        previewInst.Clip = tracks.Instrumental;
        previewVoices.Clip = tracks.Voices;
        previewInst.Volume = previewVoices.Volume = 0;
        preview = tracks;
        stopping = double.NaN;
        Log.Info($"preview of \"{song}\" from its {facts.Sections[facts.Chorus].Name} (bar {facts.Sections[facts.Chorus].FirstBar + 1})");
    }

    /// <summary>Starts the preview once its first moments are rendered, fades it in and out, and ducks the menu music.</summary>
    void StepPreview()
    {
        var music = AudioManager.instance?.Playing(MenuMusic);
        var gain = AudioManager.instance?.musicGain ?? 1;
        if (preview == null || previewInst == null || previewVoices == null)
        {
            if (music != null) music.Volume = musicLevel = Math.Min(1, musicLevel + (float)(Time.UnscaledDeltaTimeExact / FadeIn));
            return;
        }
        if (!previewInst.IsPlaying && double.IsNaN(stopping))
        {
            if (previewInst.Time > 0)
            {
                StopPreview(now: true);
            }
            else if (preview.Instrumental.ReadyFrames >= preview.Instrumental.SampleRate / 2 || preview.Instrumental.IsComplete)
            {
                // Half a second made is far ahead of play: rendering runs many times faster than the music.
                previewInst.Play();
                previewVoices.Play();
            }
            if (preview == null) return;
        }
        var t = previewInst.Time;
        var envelope = Math.Clamp(Math.Min(t / FadeIn, (preview.Instrumental.LengthSeconds - t) / FadeOut), 0, 1);
        if (!double.IsNaN(stopping)) envelope *= Math.Clamp(1 - (Time.RealTime - stopping) / StopFade, 0, 1);
        previewInst.Gain = previewVoices.Gain = gain;
        previewInst.Volume = previewVoices.Volume = (float)envelope;
        if (music != null) music.Volume = musicLevel = Math.Max(Ducked, musicLevel - (float)(Time.UnscaledDeltaTimeExact / StopFade));
        if (!double.IsNaN(stopping) && Time.RealTime - stopping >= StopFade) StopPreview(now: true);
    }

    /// <summary>Fades the preview out, or with NOW stops it at once; the menu music comes back up after it. The next
    /// song's preview waits until this one has gone quiet.</summary>
    void StopPreview(bool now)
    {
        if (preview == null) return;
        if (!now && previewInst is { IsPlaying: true })
        {
            if (double.IsNaN(stopping)) stopping = Time.RealTime;
            return;
        }
        previewInst?.Stop();
        previewVoices?.Stop();
        preview = null;
        stopping = double.NaN;
    }
}
