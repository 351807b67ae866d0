/*
 * Covers what a song scene does in its first frame: it takes the choice held in GameData, finds
 * week, chart, tracks and characters, and either offers the start or stops with a message.
 * SongStage.Open and OpenFixture prepare the scene without running that frame, so tests can change
 * weeks, songs or indexes first and then call Frame. A scene that cannot be played keeps the
 * reason in problem and shows it on the message panel, which AssertStoppedWithMessage checks.
 * Other tests look at the controllers' static instances, of which the sound catalogue's outlives a
 * scene load.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Play;

/// <summary>
/// The tests here share static state such as GameData and the controllers' instances, and one swaps
/// Assets.Shared; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class SceneSetUpTests
{
    [Fact]
    public void EveryControllerKeepsItsFirstLiveInstanceAndAFreshSceneTakesOver()
    {
        var stage = SongStage.Open();
        stage.Runner.Frame();
        var first = (GameManager.instance, UiManager.instance, ArrowController.instance, AudioManager.instance);

        var copies = stage.Engine.CreateObject("copies");
        var extras = new Component[]
        {
            stage.Engine.CreateObject("gm", copies).AddComponent<GameManager>(),
            stage.Engine.CreateObject("ui", copies).AddComponent<UiManager>(),
            stage.Engine.CreateObject("ac", copies).AddComponent<ArrowController>(),
            stage.Engine.CreateObject("am").AddComponent<AudioManager>(),
        };
        // Each extra is added while a live first one exists, so its whole object must be gone, not
        // just its component.
        Assert.All(extras, c => Assert.False(c.SceneObject.IsAlive));
        Assert.Equal(first, (GameManager.instance, UiManager.instance, ArrowController.instance, AudioManager.instance));

        // What lives on the catalogue lives on across the load: music keeps playing, a track keeps its volume.
        AudioManager.instance!.Play(SoundEffects.MenuMusic);
        var voices = stage.Game.songVoices!;
        voices.Volume = 0;
        stage.Runner.Load(SceneNames.Prototype);
        stage.Runner.Frame();
        Assert.True(Array.Find(AudioManager.instance.sounds, s => s.name == SoundEffects.MenuMusic)!.audioSource!.IsPlaying);
        Assert.Same(voices, stage.Game.songVoices);
        Assert.Equal(0f, voices.Volume);
        Assert.NotSame(first.Item1, GameManager.instance);
        Assert.NotSame(first.Item2, UiManager.instance);
        // The sound catalogue lives on across loads: the copy the new scene brought removed itself.
        Assert.Same(first.Item4, AudioManager.instance);
        Assert.Single(stage.Engine.FindAll<AudioManager>());
    }

    [Fact]
    public void AReplacedSongSceneIsLetGoOnceTheNextOneBindsItsLaneKeys()
    {
        var stage = SongStage.Open();
        var (scene, control) = FirstScene(stage);
        stage.Runner.Load(SceneNames.Prototype);
        // The frame matters: the new scene binds its lane keys in it, and with that lets go of the
        // old scene's controls.
        stage.Runner.Frame();
        // The wait lets finalizers release what they hold, and the second collection takes what
        // that freed.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(control.IsAlive, "the first scene's lane control is still held");
        Assert.False(scene.IsAlive, "the first scene's controller is still held");
    }

    /// <summary>Weak references to the open scene's controller and one of its lane controls, made in a frame of their
    /// own so no local of the test keeps them.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (WeakReference Scene, WeakReference Control) FirstScene(SongStage stage)
    {
        stage.Runner.Frame();
        var control = stage.Ui.controlsHolder!.GetComponentInChildren<PressControl>()!;
        return (new WeakReference(stage.Game), new WeakReference(control));
    }

    /// <summary>
    /// A name for the row, the choice to make, and a piece of the message expected. The last row
    /// writes GameData itself, to set a week number out of range without going through SongChoice.
    /// </summary>
    public static TheoryData<string, Action, string> Unplayable() => new()
    {
        { "unknown song", () => SongChoice.Choose("no-such-song", null, story: false), "no song called" },
        { "unknown difficulty", () => SongChoice.Choose("odd-friend", "extreme", story: true), "not a difficulty" },
        {
            "week out of range",
            () => { GameData.gameMode = GameData.StoryMode; GameData.weekID = 42; GameData.gameDiffucltie = "easy"; },
            "Week 42"
        },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void AChoiceThatSelectsNothingExplainsItselfAndOffersTheDefaultSong(string _, Action choose, string says)
    {
        var stage = SongStage.Open(choose);
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, says);

        // Enter on the message panel takes the default song; the frames after it load that scene
        // and set it up.
        stage.Runner.Press(Key.Enter);
        stage.Runner.Frames(2);
        Assert.Equal(UiManager.DefaultSong, GameManager.instance!.songName);
        Assert.Null(GameManager.instance.problem);
        Assert.Empty(stage.Engine.Faults);
    }

    /// <summary>
    /// Each row gets one level further into the chart before it breaks: text, song, notes,
    /// sectionNotes, the length of an entry. The last one is well formed, but a time of NaN and a
    /// lane of 1e12 leave none of its entries playable.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not readable JSON text (line 1 is broken)")]
    [InlineData("{\"bmp\": 120}", "no \"song\"")]
    [InlineData("{\"song\": {\"song\": \"x\"}}", "no \"notes\"")]
    [InlineData("{\"song\": {\"notes\": [{\"mustHitSection\": true}]}}", "no \"sectionNotes\"")]
    [InlineData("{\"song\": {\"notes\": [{\"sectionNotes\": [[100, 1]]}]}}", "fewer than three")]
    [InlineData("{\"song\": {\"notes\": [{\"sectionNotes\": [[\"NaN\", 1, 0], [100, 1e12, 0]]}]}}", "every one of its 2 entries")]
    public void AChartThatCannotBePlayedStopsTheSceneBeforeStartWithTheReason(string chart, string says)
    {
        var stage = SongStage.OpenFixture(chart);
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, says);
        Assert.Null(stage.Game.rootSong);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASongThatCannotBePlayedOffersTheMenuAndTheDefaultSongOnlyWhenThatIsAnother(bool defaultBroken)
    {
        // The default song's tracks gone, or a fixture song with a broken chart.
        var stage = defaultBroken ? SongStage.Open() : SongStage.OpenFixture("not json");
        // Emptied between opening and the first frame, in which the scene looks up the tracks.
        if (defaultBroken) AudioManager.instance!.songs = [];
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, defaultBroken ? $"music of \"{UiManager.DefaultSong}\"" : "cannot be played");
        // Offering the default song when it is itself the broken one would lead back to the same
        // message.
        Assert.Equal(!defaultBroken, stage.Ui.messagePlayDefault!.ActiveSelf);
        // Alone, the menu button stands in the middle at 0; with the default song offered beside
        // it, it stands at 180.
        Assert.Equal(defaultBroken ? 0 : 180, stage.Ui.messageMenu!.AnchoredPosition.X);

        // With the song not offered, Enter takes the way back to the menu.
        if (!defaultBroken) stage.Ui.messageMenu.SceneObject.GetComponent<Button>()!.Tap();
        else stage.Runner.Press(Key.Enter);
        // The menu is prepared on worker threads: wait on the wall clock, not game time.
        stage.Runner.UntilInRealTime(() => stage.Engine.Scenes.ActiveScene == SceneNames.MainMenu);
        Assert.Equal(SceneNames.MainMenu, stage.Engine.Scenes.ActiveScene);
        Assert.Empty(stage.Engine.Faults);
    }

    [Fact]
    public void ASongWhoseTracksTheCatalogueLacksCannotStart()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0)));
        AudioManager.instance!.songs = [];
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, "music of \"fixture-song\"");
        Assert.Null(stage.Game.songInst);
    }

    [Theory]
    [InlineData("arrange versea*99999")]
    [InlineData("section huge: bars 2000000000")]
    public void ASongWhoseScoreAsksForTooMuchIsRefusedWithTheMessagePanel(string line)
    {
        const string song = "last-word";
        using var folder = new TugOfTunes.Tests.Platform.TempFolder();
        var real = Assets.Shared;
        // A small assets folder with just this song: its real charts, and its real score with the
        // one bad line added at the end, so that line alone is the cause.
        Directory.CreateDirectory(folder.File("scores"));
        Directory.CreateDirectory(folder.File("charts"));
        foreach (var chart in Directory.GetFiles(Path.Combine(real.Root, "charts"), song + "*"))
            File.Copy(chart, Path.Combine(folder.File("charts"), Path.GetFileName(chart)));
        File.WriteAllText(SongCatalogue.ScorePath(folder.Path, song),
            File.ReadAllText(SongCatalogue.ScorePath(real.Root, song)) + line + "\n");
        Assets.Shared = new Assets(folder.Path);
        // Tracks already made from the real score must not stand in for the edited one.
        SongTracks.ForgetAllBut("");
        // Assets.Shared serves the whole process, so it is restored in finally: a failed check
        // would otherwise leave later tests reading the temporary folder.
        try
        {
            var stage = SongStage.Open(() => SongChoice.Choose(song, null, story: false));
            stage.Runner.Frame();
            AssertStoppedWithMessage(stage, $"music of \"{song}\" could not be made");
            // The panel gives the short reason; the line of the score at fault is in the log.
            Assert.Contains(Log.TakeCaptured(), l => l.Contains("does not read") && l.Contains("line "));
        }
        finally
        {
            Assets.Shared = real;
            SongTracks.ForgetAllBut("");
        }
    }

    /// <summary>
    /// Shared check of a refused song; needs the first frame to have run. The same words must be in
    /// problem and on the panel, the way back to the menu must be open, and a start made anyway
    /// must do nothing.
    /// </summary>
    static void AssertStoppedWithMessage(SongStage stage, string says)
    {
        Assert.Contains(says, stage.Game.problem);
        Assert.True(stage.Ui.messagePanel!.ActiveSelf);
        Assert.True(stage.Ui.messageMenu!.SceneObject.ActiveSelf, "no way back to the menu");
        Assert.False(stage.Ui.startPanel!.ActiveSelf);
        Assert.Contains(says, stage.Ui.messageText!.Text);
        stage.Game.StartGame();
        Assert.False(stage.Game.gameStarted);
        Assert.Empty(stage.Engine.Faults);
    }

    [Fact]
    public void StoryWeekZeroOpensScaredWithTheOpponentIconHidden()
    {
        // The second song of week 0, so the scared opening is not tied to the week's first song.
        var stage = SongStage.Open(() => SongChoice.Choose("friend-to-your-end", "hard", story: true));
        stage.Runner.Frame();
        Assert.True(stage.Game.bgAnim!.GetBool(GameManager.ScaredBf));
        Assert.False(stage.Game.player2IconParent!.ActiveSelf);
        Assert.Equal((1, "friend-to-your-end"), (stage.Game.songID, stage.Game.songName));
    }

    [Fact]
    public void BothPlayerCharactersKnowEveryPlayerPoseAndTheStandByOneWaitsHidden()
    {
        var stage = SongStage.Open();
        stage.Runner.Frame();
        var standBy = stage.Game.boxPlayer!;
        Assert.False(standBy.ActiveSelf);
        // The hidden one is checked too. Superset takes the required names first, so a graph may
        // know more than these but not fewer.
        foreach (var graph in new[] { stage.Game.player1Anim!.Graph!, standBy.GetComponent<AnimationController>()!.Graph! })
        {
            Assert.Superset(PoseParameters.Player.ToHashSet(), graph.ParameterNames.ToHashSet());
            Assert.Contains(PoseParameters.Scared, graph.StateNames);
        }
        Assert.Superset(PoseParameters.Confirmed.ToHashSet(), stage.Game.player2Anim!.Graph!.ParameterNames.ToHashSet());
    }

    /// <summary>
    /// Counts the entries of a chart, to tell the difficulties apart. A chart that does not read
    /// gives null and throws here, which fails the test.
    /// </summary>
    static int Entries(TextAsset chart) => Entries(ChartAsset.Read(chart.text, out _)!);

    static int Entries(Root chart) => chart.song!.notes!.Sum(s => s.sectionNotes!.Count);

    /// <summary>
    /// A bare object with no art, enough to see whether a companion was brought.
    /// </summary>
    static readonly Template Companion = new("companion", engine => engine.CreateObject("companion"));

    [Theory]
    [InlineData("easy", "easy")]
    [InlineData("hard", "hard")]
    [InlineData(null, "normal")]
    public void FreePlayFindsASongOfAnyWeekAndPlaysTheChosenChartOnTheFirstStageWithoutACompanion(string? chosen, string played)
    {
        var stage = SongStage.Open(() => SongChoice.Choose("moth-waltz", chosen, story: false));
        // Each week gets a companion, so that its absence below comes from free play and not from
        // a week that has none.
        foreach (var week in stage.Game.weeks) week.girlfriend = Companion;
        stage.Runner.Frame();
        Assert.Null(stage.Game.problem);
        Assert.Equal((2, 2), (stage.Game.week!.weekID, GameData.songID));
        var entries = new[] { "easy", "normal", "hard" }.ToDictionary(d => d, d => Entries(stage.Game.week.ChartsFor(d)![2]));
        // Without three different counts the next line could not tell which chart was played.
        Assert.Equal(3, entries.Values.Distinct().Count());
        Assert.Equal(entries[played], Entries(stage.Game.rootSong!));
        Assert.Null(stage.Game.gf);
        Assert.False(stage.Game.bgAnim!.GetBool(GameManager.ScaredBf));
    }

    [Fact]
    public void TheShippedWeeksSeatABobbingCompanionInWeeksTwoAndSixOn()
    {
        var engine = new Engine();
        var seated = WeekBook.All().Where(w => w.girlfriend != null).ToList();
        Assert.Equal([2, 6, 7, 8], seated.Select(w => w.weekID));
        // Made from the template in a bare engine, to show that the template brings its idle state
        // and picture without a song scene.
        var companion = engine.Instantiate(seated[0].girlfriend!);
        Assert.Contains("idle", companion.GetComponent<AnimationController>()!.Graph!.StateNames);
        Assert.NotNull(companion.GetComponent<Sprite>()!.Texture);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    public void OnlyStoryWeeksTwoAndSixOnBringTheCompanion(int week, bool shown)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0)), story: (week, 0));
        // The fixture weeks are copies of the first: each takes its companion from the shipped week of its number.
        foreach (var w in stage.Game.weeks) w.girlfriend = WeekBook.Records[w.weekID].Companion ? Companion : null;
        stage.Runner.Frame();
        Assert.Null(stage.Game.problem);
        // The pattern is false both for no companion and for one already destroyed.
        Assert.Equal(shown, stage.Game.gf is { IsAlive: true });
        if (shown) Assert.Same(stage.Game.gfParent, stage.Game.gf!.Parent);
    }

    /// <summary>
    /// With song 1 the week's switch song, 0 moves to 1 there, song 2 keeps 1, and song 0 goes back
    /// to 0. Replaying song 1 from 1 gives 2, past the two opponents in the list, so the last one,
    /// second, is shown.
    /// </summary>
    [Theory]
    // A switch song moves the stage on; the songs after it keep where it went; the first song starts afresh.
    [InlineData(1, 0, 1, "second")]
    [InlineData(2, 1, 1, "second")]
    [InlineData(0, 1, 0, "first")]
    // A replayed switch song moves on again; past the ends of the lists the stage keeps their last entries.
    [InlineData(1, 1, 2, "second")]
    public void TheStageMovesOnAtSwitchSongsAndStartsAfreshWithTheFirst(int song, int before, int after, string opponent)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0)), story: (1, 2));
        GameData.songID = song;
        var week = stage.Game.weeks[1];
        // Song indexes at which the stage moves on.
        week.switchIDs = [1];
        week.players2 = [WeekBook.Character("first", "opponent/0", WeekBook.OpponentSpot, misses: false),
                         WeekBook.Character("second", "opponent/0", WeekBook.OpponentSpot, misses: false)];
        week.players2Icons = [week.players2Icons[0], week.players2Icons[0]];
        // The place the stage had reached in the song before; both indexes move together.
        GameData.backgroundID = GameData.player2ID = before;
        stage.Runner.Frame();

        Assert.Equal((after, after), (GameData.backgroundID, GameData.player2ID));
        Assert.Equal(opponent, stage.Game.player2!.Name);
        Assert.NotNull(stage.Game.background);
        Assert.Null(stage.Game.problem);
        Assert.Empty(stage.Engine.Faults);
    }
}
