using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Platform;

namespace TugOfTunes.Tests.Play;

public class SceneSetUpTests
{
    [Fact]
    public void Every_controller_keeps_its_first_live_instance_and_a_fresh_scene_takes_over()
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
        Assert.All(extras, c => Assert.False(c.SceneObject.IsAlive));
        Assert.Equal(first, (GameManager.instance, UiManager.instance, ArrowController.instance, AudioManager.instance));

        stage.Runner.Load(GameManager.SceneName);
        Assert.NotSame(first.Item1, GameManager.instance);
        Assert.NotSame(first.Item2, UiManager.instance);
        // The sound catalogue lives on across loads: the copy the new scene brought removed itself.
        Assert.Same(first.Item4, AudioManager.instance);
        Assert.Single(stage.Engine.FindAll<AudioManager>());
    }

    public static TheoryData<string, Action, string> Unplayable() => new()
    {
        { "unknown song", () => PrototypeScene.Choose("no-such-song", null, story: false), "no song called" },
        { "unknown difficulty", () => PrototypeScene.Choose("odd-friend", "extreme", story: true), "not a difficulty" },
        { "week out of range", () => { GameData.gameMode = GameData.StoryMode; GameData.weekID = 42; GameData.gameDiffucltie = "easy"; }, "Week 42" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_choice_that_selects_nothing_explains_itself_and_offers_the_default_song(string _, Action choose, string says)
    {
        var stage = SongStage.Open(choose);
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, says);

        stage.Runner.Press(Key.Enter);
        stage.Runner.Frames(2);
        Assert.Equal(UiManager.DefaultSong, GameManager.instance!.songName);
        Assert.Null(GameManager.instance.problem);
        Assert.Empty(stage.Engine.Faults);
    }

    [Theory]
    [InlineData("not json at all", "not valid")]
    [InlineData("{\"bmp\": 120}", "no \"song\"")]
    [InlineData("{\"song\": {\"song\": \"x\"}}", "no \"notes\"")]
    [InlineData("{\"song\": {\"notes\": [{\"mustHitSection\": true}]}}", "no \"sectionNotes\"")]
    [InlineData("{\"song\": {\"notes\": [{\"sectionNotes\": [[100, 1]]}]}}", "fewer than three")]
    public void A_chart_that_cannot_be_played_stops_the_scene_before_start_with_the_reason(string chart, string says)
    {
        var stage = SongStage.OpenFixture(chart);
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, says);
        Assert.Null(stage.Game.rootSong);
    }

    [Fact]
    public void A_song_whose_tracks_the_catalogue_lacks_cannot_start()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0)));
        AudioManager.instance!.songs = [];
        stage.Runner.Frame();
        AssertStoppedWithMessage(stage, "music of \"fixture-song\"");
        Assert.Null(stage.Game.songInst);
    }

    static void AssertStoppedWithMessage(SongStage stage, string says)
    {
        Assert.Contains(says, stage.Game.problem);
        Assert.True(stage.Ui.messagePanel!.ActiveSelf);
        Assert.False(stage.Ui.startPanel!.ActiveSelf);
        Assert.Contains(says, stage.Ui.messageText!.Text);
        stage.Game.StartGame();
        Assert.False(stage.Game.gameStarted);
        Assert.Empty(stage.Engine.Faults);
    }

    [Fact]
    public void Story_week_zero_opens_scared_with_the_opponent_icon_hidden()
    {
        var stage = SongStage.Open(() => PrototypeScene.Choose("friend-to-your-end", "hard", story: true));
        stage.Runner.Frame();
        Assert.True(stage.Game.bgAnim!.GetBool(GameManager.ScaredBf));
        Assert.False(stage.Game.player2IconParent!.ActiveSelf);
        Assert.Equal((1, "friend-to-your-end"), (stage.Game.songID, stage.Game.songName));
        Assert.Null(stage.Game.gf);
    }

    [Fact]
    public void Free_play_finds_a_song_of_any_week_and_plays_its_normal_chart_on_the_first_stage()
    {
        var stage = SongStage.Open(() => PrototypeScene.Choose("moth-waltz", "hard", story: false));
        stage.Runner.Frame();
        Assert.Null(stage.Game.problem);
        Assert.Equal((2, 2), (stage.Game.week!.weekID, GameData.songID));
        Assert.NotNull(stage.Game.rootSong);
        Assert.Null(stage.Game.gf);
        Assert.False(stage.Game.bgAnim!.GetBool(GameManager.ScaredBf));
    }

    [Fact]
    public void A_switch_song_moves_the_stage_on_and_an_index_past_the_lists_keeps_the_last_entry()
    {
        var stage = SongStage.Open(() => PrototypeScene.Choose("folded-note", "easy", story: true));
        var week = stage.Game.weeks[1];
        week.switchIDs = [1];
        var second = Weeks.Character("second opponent", "opponent/0", Weeks.OpponentSpot, misses: false);
        week.players2 = [week.players2[0], second];
        GameData.backgroundID = GameData.player2ID = 1;
        stage.Runner.Frame();

        // Index 2 is past both lists: the stage keeps their last entries.
        Assert.Equal((2, 2), (GameData.backgroundID, GameData.player2ID));
        Assert.Equal("second opponent", stage.Game.player2!.Name);
        Assert.NotNull(stage.Game.background);
        Assert.Empty(stage.Engine.Faults);
    }
}
