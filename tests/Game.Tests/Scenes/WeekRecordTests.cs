/*
 * Checks that the week records agree with the songs, charts, pictures and conversations they name,
 * and that a record alone is enough to bring a week into the game. The first tests read the
 * shipped records and files. The next opens the song scene to see which stage and opponent a
 * week's switch brings on. The last points the shared assets at a temporary folder, adds a tenth
 * week, follows it through adverts, menu and song scene, and then checks that it is gone again. It
 * changes state the whole process shares, so it has to restore it.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Menus;
using TugOfTunes.Tests.Music;
using TugOfTunes.Tests.Platform;
using TugOfTunes.Tests.Play;

namespace TugOfTunes.Tests.Scenes;

[Collection(ProcessWideCollection.Name)]
public sealed class WeekRecordTests
{
    static readonly Difficulty[] Difficulties = [Difficulty.Easy, Difficulty.Normal, Difficulty.Hard];

    // Clearing a week unlocks the next for free; buying one ahead must cost more than even a flawless clear of the
    // week before pays on its luckiest draws, or the price means nothing.
    [Fact]
    public void NoWeekIsPaidForByOneFlawlessClearOfTheWeekBefore()
    {
        var weeks = WeekBook.Records;
        // Pairs each week with the one after it: nine weeks give eight pairs, from (0, 1) to (7,
        // 8). The last week is only ever the dearer one of a pair.
        foreach (var (before, week) in weeks.Zip(weeks.Skip(1)))
        {
            // Both run through the whole week. Each InWeek call takes the week score the call
            // before it returned, so the songs must be taken in the week's order.
            var (paid, weekScore) = (0, 0);
            for (var song = 0; song < before.Songs.Count; song++)
            {
                var chart = ChartReader.Read(File.ReadAllText(SongCatalogue.ChartPath(MusicFixtures.Assets, before.Songs[song],
                    Difficulty.Normal)), out _, _ => { })!;
                // Only the notes in sections marked mustHitSection are counted, and the score is
                // worked out with zero for the other four arguments, as for a flawless play.
                var arrows = chart.song!.notes!.Where(n => n.mustHitSection).Sum(n => n.sectionNotes!.Count);
                int score;
                (score, weekScore) = Rewards.InWeek(Game.Play.Scoring.Score(arrows, 0, 0, 0, 0), weekScore, song, before.Songs.Count);
                // Dividing by the least divisor gives the largest reward, so paid is the most that
                // one clear can bring in.
                paid += Rewards.Reward(score, Rewards.LeastDivisor);
            }
            Assert.True(paid < week.Price, $"one clear of week {before.Number} pays {paid}, week {week.Number} costs {week.Price}");
        }
    }

    [Fact]
    public void EveryShippedWeekHasItsSongsChartsPriceArtAdvertAndConversations()
    {
        ArtCatalog.RegisterAll();
        var weeks = WeekBook.Records;
        // A week's number must equal its place in the list, because a week id is also used as an
        // index into Records, as the switch test below does.
        Assert.Equal(Enumerable.Range(0, weeks.Count), weeks.Select(w => w.Number));
        Assert.Equal(0, weeks[0].Price);
        // Prices must rise strictly from week to week. Two equal neighbours fail too.
        Assert.All(weeks.Zip(weeks.Skip(1)),
            pair => Assert.True(pair.First.Price < pair.Second.Price, $"week {pair.Second.Number} costs no more than the week before"));
        // Distinct must leave the count as it was, so no two weeks may share an advert, nor a
        // backdrop on the next line.
        Assert.Equal(weeks.Count, weeks.Select(w => w.Advert).Distinct().Count());
        Assert.Equal(weeks.Count, weeks.Select(w => w.Stage.Backdrop).Distinct().Count());
        foreach (var week in weeks)
        {
            var n = week.Number;
            Assert.NotEmpty(week.Songs);
            Assert.All(week.Songs, song =>
            {
                Assert.True(File.Exists(SongCatalogue.ScorePath(MusicFixtures.Assets, song)), $"{song} has no score");
                Assert.All(Difficulties,
                    d => Assert.True(File.Exists(SongCatalogue.ChartPath(MusicFixtures.Assets, song, d)), $"{song} has no {d} chart"));
            });
            Assert.False(string.IsNullOrWhiteSpace(week.Advert));
            // A switch is the index of a song in the week, counted from 0, so a week of three
            // songs allows 0 to 2.
            Assert.All(week.Switches, s => Assert.InRange(s, 0, week.Songs.Count - 1));
            Assert.All(new[] { $"stage/{n}", $"opponent/{n}/idle", $"icon/opponent/{n}", $"icon/opponent/{n}-losing", $"menu/card/{n}" },
                name => Assert.True(ArtBook.Has(name), $"week {n} has no picture {name}"));
            // A week that opens its songs with a conversation has one written, with its speakers, for every song; the others none.
            for (var song = 0; song < week.Songs.Count; song++)
            {
                var file = Path.Combine(MusicFixtures.Assets, "dialogue", $"week{n}-song{song}.txt");
                // The comparison works both ways: a missing conversation fails, and so does a file
                // left behind for a week whose Dialogue is null. The same holds for the portraits.
                Assert.Equal(week.Dialogue != null, File.Exists(file));
                Assert.Equal(week.Dialogue != null, DialogueManager.Portraits.ContainsKey((n, song)));
            }
        }
    }

    [Theory]
    // The blizzard of week 5's third song and the storm of week 8's last: from the switch on, the week's second stage
    // and singer; before it, and in free play, the first.
    [InlineData(5, 2, true, "5-2")]
    [InlineData(5, 1, true, "5")]
    [InlineData(8, 3, true, "8-2")]
    [InlineData(8, 3, false, "8")]
    public void AWeeksSwitchBringsOnItsSecondStageAndOpponent(int week, int song, bool story, string art)
    {
        // Guards the rows above: at least two weeks must have a switch together with a second
        // stage and a second opponent.
        Assert.True(WeekBook.Records.Count(w => w.Switches.Count > 0 && w.SecondStage != null && w.SecondOpponent != null) >= 2);
        // A story song is set straight into the static state, which lets a row start in the middle
        // of a week. Free play goes through SongChoice by song name. Week 8's song 3 is opened
        // both ways, and only the story gives the art "8-2".
        var stage = SongStage.Open(() =>
        {
            if (story)
            {
                GameData.gameMode = GameData.StoryMode;
                (GameData.weekID, GameData.songID, GameData.gameDiffucltie) = (week, song, "easy");
            }
            else
            {
                SongChoice.Choose(WeekBook.Records[week].Songs[song], null, story: false);
            }
        });
        // The scene's pictures are read after one frame, and problem is checked first so that a
        // failed load is reported as such.
        stage.Runner.Frame();
        Assert.Null(stage.Game.problem);
        Assert.Equal($"stage {art}", stage.Game.background!.Name);
        Assert.Equal($"opponent/{art}/idle#0", stage.Game.player2!.GetComponent<Sprite>()!.Texture!.Name);
        Assert.Equal($"icon/opponent/{art}", stage.Game.player2Icon!.GetComponent<UiImage>()!.Texture!.Name);
        Assert.All(ArtCatalog.SongScene(week), name => Assert.True(ArtBook.Has(name), $"week {week} lists unregistered '{name}'"));
    }

    const string TenthSong = "tenth-song";

    /// <summary>A tenth week on the fourth week's singer, with one short song of its own and a stage of its own colours.</summary>
    static WeekRecord Tenth() => WeekBook.Records[3] with
    {
        Number = 9,
        Songs = [TenthSong],
        Price = 3400,
        Stage = new Theme(Backdrop.Forest, Color.FromHex("#102030"), Color.FromHex("#305070"), Color.FromHex("#80A0C0"),
            Color.FromHex("#203040"), Color.FromHex("#101820"), Color.FromHex("#605040"), Color.FromHex("#FFEEAA")),
        Advert = "A tenth week, out past the last one.",
        Companion = true,
    };

    /// <summary>An assets folder holding only the tenth week's song: the short fixture score and its three charts.</summary>
    static TempFolder TenthAssets()
    {
        var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("scores"));
        Directory.CreateDirectory(folder.File("charts"));
        // The fixture score is renamed inside its text as well as in its file name, and the charts
        // are then made from that same text, so that score and charts belong together.
        var text = MusicFixtures.ShortScore.Replace("song fixture", "song " + TenthSong, StringComparison.Ordinal);
        File.WriteAllText(SongCatalogue.ScorePath(folder.Path, TenthSong), text);
        foreach (var (name, json) in SongCharts.ForSong(ScoreParser.Parse(text)))
            File.WriteAllText(Path.Combine(folder.File("charts"), name), json);
        return folder;
    }

    [Fact]
    public void ATenthWeekRecordReachesTheMenusTheAdvertsTheArtAndTheSongScene()
    {
        // Declared outside the try, so the folder is disposed only after finally has put the real
        // assets back.
        using var folder = TenthAssets();
        var real = Assets.Shared;
        Assets.Shared = new Assets(folder.Path);
        SongTracks.ForgetAllBut("");
        try
        {
            // The week exists only inside this block. Disposing what Add returned takes it out
            // again, which the two checks after the block confirm.
            using (WeekBook.Add(Tenth()))
            {
                var advert = HouseAdverts.Creatives()[^1];
                // The title is built from the record's number and its backdrop, Backdrop.Forest,
                // and the line is its Advert text.
                Assert.Equal(("WEEK 9 · FOREST", "A tenth week, out past the last one."), (advert.Title, advert.Line));
                // Companion = true in the record is what puts the companion's picture on this
                // list, and what gives the song scene its gf below.
                Assert.Contains(ArtCatalog.SongScene(9), name => name == "companion/idle");
                Assert.All(ArtCatalog.SongScene(9), name => Assert.True(ArtBook.Has(name), $"the tenth week lists unregistered '{name}'"));

                // The week is unlocked in the menu's preferences as it starts, which the free play
                // check below needs. The menu is disposed before the song stage opens.
                using (var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 9)))
                {
                    var loader = menu.Loader;
                    Assert.Equal(3400, loader.weekCoinsWorth[9]);
                    // The menu's children stand in week order, so the new week is child 9, the
                    // same index as its price.
                    var title = loader.titlesHolder!.GetChild(9);
                    Assert.Equal("menu/card/9", title.GetComponent<UiImage>()!.Texture!.Name);
                    Assert.Equal("Week 9", MenuStage.Text(title));
                    Assert.Equal("Tenth Song", MenuStage.Text(loader.tracksHolder!.GetChild(9).FindChild("Songs")!));
                    loader.FreePlayClicked();
                    // The free play list is given a moment to appear before its song button is
                    // looked up.
                    menu.Runner.Seconds(0.2);
                    Assert.True(loader.freePlaySongs!.FindChild(TenthSong)!.GetComponent<Button>()!.Interactable);
                }

                var stage = SongStage.Open(() =>
                {
                    GameData.gameMode = GameData.StoryMode;
                    (GameData.weekID, GameData.songID, GameData.gameDiffucltie) = (9, 0, "hard");
                });
                stage.Runner.Frame();
                Assert.Null(stage.Game.problem);
                Assert.Equal((9, TenthSong), (stage.Game.week!.weekID, stage.Game.songName));
                Assert.Equal("stage 9", stage.Game.background!.Name);
                // The singer is borrowed from the fourth week, yet the pictures go by the new
                // week's own number, 9 and not 3.
                Assert.Equal("opponent/9/idle#0", stage.Game.player2!.GetComponent<Sprite>()!.Texture!.Name);
                Assert.Equal("icon/opponent/9", stage.Game.player2Icon!.GetComponent<UiImage>()!.Texture!.Name);
                Assert.NotNull(stage.Game.gf);
                Assert.NotNull(stage.Game.rootSong);
            }
            // Nine shipped weeks, numbered 0 to 8, are left, and the tenth week's stage picture is
            // no longer registered.
            Assert.Equal(9, WeekBook.Records.Count);
            Assert.False(ArtBook.Has("stage/9"));
        }
        finally
        {
            // This runs even when a check above fails; otherwise later tests in the process would
            // look for their songs in a deleted folder.
            Assets.Shared = real;
            SongTracks.ForgetAllBut("");
        }
    }
}
