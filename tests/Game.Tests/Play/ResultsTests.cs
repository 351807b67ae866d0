/*
 * Covers what happens once a song is over: scoring, the coin reward, the week's average, saved
 * bests and unlocks, the results panel, and the claim that adds three more rewards for a watched
 * video. The first theories call the scoring functions alone; later tests typically open a fixture
 * stage, run a frame, set the judgement counts in GameData, raise songEnds and let RunToEnd bring
 * the results. EndStorySong does this for story songs, with an optional ad network and disk.
 * GameData and Preferences.Shared are static state that scene and test both use.
 */
using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;

using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Play;

public class ResultsTests
{
    /// <summary>
    /// The rows fix the weights: 350 a sick, 200 a good, 115 a combo, 50 a bad. The first row is
    /// 3500 + 1000 + 230 + 50 − 3 = 4777; 350 − 351 would be −1 and comes out as 0; ten million
    /// sicks make 3.5 billion, beyond an int, and stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 2, 1, 3, 4777)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 351, 0)]
    [InlineData(0, 0, 0, 1, 50, 0)]
    [InlineData(0, 0, 1, 1, 0, 165)]
    [InlineData(10_000_000, 0, 0, 0, 0, int.MaxValue)]
    public void TheScoreWeighsEachJudgementLessOneAMissAndNeverGoesBelow0OrWraps(
        int sick, int good, int combo, int bad, int miss, int score) =>
        Assert.Equal(score, Scoring.Score(sick, good, combo, bad, miss));

    /// <summary>
    /// Integer division drops the remainder: 4777 / 3 is 1592.33 and pays 1592, and a score below
    /// the divisor pays nothing.
    /// </summary>
    [Theory]
    [InlineData(4777, 3, 1592)]
    [InlineData(4777, 4, 1194)]
    [InlineData(4777, 5, 955)]
    [InlineData(4, 5, 0)]
    public void TheRewardIsTheScoreOverTheDrawnDivisor(int score, int divisor, int reward) =>
        Assert.Equal(reward, Rewards.Reward(score, divisor));

    /// <summary>
    /// The divisor is the number of songs in the week, not of those played so far: (2000 + 3000) /
    /// 3 = 1666 after the second. The last song gives (4000 + 5000) / 3 = 3000. With both inputs at
    /// int.MaxValue the total stays there and does not wrap.
    /// </summary>
    [Theory]
    // first of three songs: the week's total runs on, the score shown is the week's average so far
    [InlineData(3000, 0, 0, 3, 1000, 3000)]
    [InlineData(2000, 3000, 1, 3, 1666, 5000)]
    // the week's last song: the average of the whole week; the total is left as it was
    [InlineData(4000, 5000, 2, 3, 3000, 5000)]
    [InlineData(int.MaxValue, int.MaxValue, 0, 2, int.MaxValue / 2, int.MaxValue)]
    public void AStorySongCountsTowardsTheWeeksAverage(int score, int weekScore, int songID, int songs, int shown, int total) =>
        Assert.Equal((shown, total), Rewards.InWeek(score, weekScore, songID, songs));

    /// <summary>A fixture story song whose counts are set and whose end is reached as the song-end timer reaches it.</summary>
    /// <summary>Plays a story song to its results; with DISK given, the store's saves go through it from the song's start.</summary>
    static SongStage EndStorySong(int week, int song, int songs, int sick, bool outOfHealth = false, bool ads = false,
        ScriptedAdNetwork? network = null, CuttingDisk? disk = null)
    {
        SdkInitializer.sdkInitDone = false;
        var stage = SongStage.OpenFixture(SongStage.Chart(), story: (week, song), songs: songs);
        // Replaced after the fixture is open and before Watch, so that SaveTrouble listens to the
        // store that writes through the disk.
        if (disk != null) Preferences.Shared = new Preferences(Preferences.Shared.Folder, disk);
        stage.Engine.Get<SaveTrouble>().Watch(Preferences.Shared);
        if (network != null) stage.Engine.Get<AdMediation>().UseNetwork(network);
        GameData.AdsWatched = ads;
        stage.Runner.Frame();
        // The scene sets itself up in the frame just run, and the results are worked out from the
        // counts once songEnds is seen, so the counts go in between.
        GameData.sick = sick;
        stage.Ui.outOfHealthBool = outOfHealth;
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);
        return stage;
    }

    /// <summary>
    /// A win moves songID on, but not past the week's last index. Winning the last song opens week
    /// + 1, unless the week was a trial (AdsWatched); a song given up neither advances nor opens
    /// anything.
    /// </summary>
    [Theory]
    // week, song, songs in the week, given up, trial week → next song index, "next song" shown, week unlocked
    [InlineData(1, 0, 3, false, false, 1, true, null)]
    [InlineData(1, 1, 3, false, false, 2, true, null)]
    [InlineData(1, 2, 3, false, false, 2, false, 2)]
    [InlineData(1, 2, 3, false, true, 2, false, null)]
    [InlineData(1, 0, 3, true, false, 0, false, null)]
    [InlineData(1, 2, 3, true, false, 2, false, null)]
    [InlineData(0, 1, 2, false, false, 1, false, 1)]
    public void AWonStorySongAdvancesTheWeekAndItsLastOneUnlocksTheNext(
        int week, int song, int songs, bool gaveUp, bool trial, int nextSong, bool nextShown, int? unlocked)
    {
        var stage = EndStorySong(week, song, songs, sick: 10, outOfHealth: gaveUp, ads: trial);

        Assert.Equal(nextSong, GameData.songID);
        Assert.Equal(nextShown, stage.Ui.toNextSong!.ActiveSelf);
        Assert.Equal(!nextShown, stage.Ui.toHome!.ActiveSelf);
        Assert.Equal(gaveUp, stage.Ui.youLose!.ActiveSelf);
        Assert.Equal(!gaveUp, stage.Ui.youWin!.ActiveSelf && stage.Ui.radial!.ActiveSelf);
        // Looks at each week up to the next one, so an unlock of the wrong week fails too; with
        // UNLOCKED null the comparison is false for each w and none may be open.
        for (var w = 0; w <= week + 1; w++)
            Assert.Equal(w == unlocked, Preferences.Shared.GetString(PrefKeys.WeekLock(w)) == PrefKeys.Unlocked);
        // One headline style whatever the outcome: the song and its difficulty, as its start panel named it.
        Assert.Matches(@"^[A-Z][\w ]+ \((easy|normal|hard)\)$", stage.Ui.gameOverText!.Text);
    }

    [Fact]
    public void TheFirstSongOfAThreeSongWeekShowsAThirdOfItsScoreAndPaysFromThat()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(), story: (1, 0), songs: 3);
        // Plays the part of a total left over from before; the first song must not add to it.
        GameData.weekScore = 1234;
        stage.Runner.Frame();
        (GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss) = (6, 4, 0, 0, 100);
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);

        // 6 × 350 + 4 × 200 − 100 = 2800 raw; a first song starts the week's total afresh.
        Assert.Equal((2800, 933), (GameData.weekScore, GameData.score));
        Assert.Equal("Score: 2800   Week: 933", stage.Ui.score!.Text);
        Assert.Equal("New week best: 933", stage.Ui.best!.Text);
        Assert.Equal(("6", "4", "0", "0", "100"),
            (stage.Ui.sick!.Text, stage.Ui.good!.Text, stage.Ui.combo!.Text, stage.Ui.bad!.Text, stage.Ui.miss!.Text));
        // The divisor is drawn from 3, 4 and 5, so the reward is 311, 233 or 186, and the later
        // lines compare with the value drawn.
        Assert.Contains(stage.Ui.songReward, new[] { 933 / 3, 933 / 4, 933 / 5 });
        Assert.Equal(stage.Ui.songReward.ToString(), stage.Ui.coins!.Text);
        Assert.Equal(stage.Ui.songReward, Preferences.Shared.GetInt(PrefKeys.Coins));
        Assert.Equal(933, Preferences.Shared.GetInt(PrefKeys.WeekScore(1)));
    }

    /// <summary>
    /// Each row scores 3500, as 10 sicks of 350. An equal score keeps the stored best and is
    /// labelled Best, not New best.
    /// </summary>
    [Theory]
    [InlineData(0, 3500, 3500)]
    [InlineData(3500, 3500, 3500)]
    [InlineData(3501, 3500, 3501)]
    [InlineData(3499, 3500, 3500)]
    public void AFreePlayBestIsReplacedOnlyByAStrictlyGreaterScore(int stored, int score, int kept)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart());
        var key = PrefKeys.SongScore(SongStage.FixtureSong);
        if (stored > 0) Preferences.Shared.SetInt(key, stored);
        stage.Runner.Frame();
        GameData.sick = score / 350;
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);

        Assert.Equal(kept, Preferences.Shared.GetInt(key));
        Assert.Equal((score > stored ? "New best: " : "Best: ") + kept, stage.Ui.best!.Text);
    }

    [Fact]
    public void AScoreOf0IsNeverStoredAndPaysNothing()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart());
        stage.Runner.Frame();
        (GameData.bad, GameData.miss) = (1, 400);
        // 50 − 400 is below zero, so the score is held at 0.
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);

        Assert.Equal("Score: 0", stage.Ui.score!.Text);
        Assert.Equal("0", stage.Ui.coins!.Text);
        Assert.False(Preferences.Shared.HasKey(PrefKeys.SongScore(SongStage.FixtureSong)));
        Assert.Equal(0, Preferences.Shared.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void EndsInSuccessiveFramesAndAGiveUpGiveOneResultsOneInterstitialAndOneCredit()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart());
        var network = new ScriptedAdNetwork();
        stage.Engine.Get<AdMediation>().UseNetwork(network);
        Preferences.Shared.SetInt(PrefKeys.Coins, 50);
        stage.Runner.Frames(3);
        var mark = network.Calls.Count;
        GameData.sick = 30;
        stage.Game.songEnds = true;
        // songEnds is left up for several frames, then a give-up follows on top: neither may start
        // the results a second time.
        stage.Runner.Frames(3);
        stage.Ui.outOfHealthBool = true;
        stage.Ui.GameOver();
        stage.RunToEnd(limit: 3);
        stage.Runner.Frames(3);

        var log = Log.TakeCaptured();
        Assert.Single(network.Calls.Skip(mark), c => c == "load interstitial");
        // One run of the results accounts for two of these log lines; a repeat would add more.
        Assert.Equal(2, log.Count(l => l.Contains("week score: ")));
        Assert.Equal(50 + stage.Ui.songReward, Preferences.Shared.GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void AWeeksLastSongSavesItsBestTimingCoinsAndUnlockInOneWrite()
    {
        var disk = new CuttingDisk();
        var stage = EndStorySong(week: 1, song: 2, songs: 3, sick: 20, disk: disk);
        // Reads the folder afresh, so the checks see what reached the disk and not what the store
        // holds in memory.
        var reopened = new Preferences(Preferences.Shared.Folder);

        // With a single write, a failure cannot leave the coins saved without the best or the
        // unlock.
        Assert.Equal(1, disk.Writes);
        Assert.True(stage.Ui.songReward > 0);
        Assert.Equal(stage.Ui.songReward, reopened.GetInt(PrefKeys.Coins));
        var best = PrefKeys.WeekScore(1);
        Assert.Equal(GameData.score, reopened.GetInt(best));
        Assert.All(new[] { PlayStats.TimingSuffix.Early, PlayStats.TimingSuffix.Late, PlayStats.TimingSuffix.MeanOffset },
            suffix => Assert.True(reopened.HasKey(best + suffix), suffix));
        Assert.True(SavedProgress.IsUnlocked(reopened, 2));
    }

    [Fact]
    public void ResultsThatCannotBeSavedHoldNothingAndAreToldInPlaceOfTheBest()
    {
        var disk = new CuttingDisk { CutAt = 2 }; // the results' write
        var stage = EndStorySong(week: 1, song: 2, songs: 3, sick: 20, disk: disk);

        // Makes sure the write really was cut, or the checks below would prove nothing.
        Assert.True(disk.Cut);
        Assert.StartsWith(SaveTrouble.Notice, stage.Ui.best!.Text, StringComparison.Ordinal);
        Assert.True(stage.Ui.youWin!.ActiveSelf);
        // The running store has to be without the values as well, so that memory and disk agree
        // after the failed write.
        Assert.Equal((0, false), (Preferences.Shared.GetInt(PrefKeys.Coins), SavedProgress.IsUnlocked(Preferences.Shared, 2)));
        Assert.False(Preferences.Shared.HasKey(PrefKeys.WeekScore(1)));
        Assert.False(new Preferences(Preferences.Shared.Folder).HasKey(PrefKeys.WeekScore(1)));
    }

    [Fact]
    public void ACompletedClaimPaysThreeTimesTheRewardOnceAndCountsTheLabelUpToAllTheSongPaid()
    {
        var stage = EndStorySong(week: 1, song: 0, songs: 3, sick: 20);
        // Round figures in place of the ones the results gave: 1000 + 3 × 100 = 1300 in the
        // wallet, 100 + 300 = 400 on the label.
        stage.Ui.songReward = 100;
        Preferences.Shared.SetInt(PrefKeys.Coins, 1000);
        var shown = new List<string>();

        stage.Ui.ClaimX4WatchAds(true);
        // A second completed video (two presses of the claim before the first one closed) pays nothing more.
        stage.Ui.ClaimX4WatchAds(true);
        for (var i = 0; i < 40; i++)
        {
            stage.Runner.Frame();
            shown.Add(stage.Ui.coins!.Text);
        }

        Assert.Equal(1300, Preferences.Shared.GetInt(PrefKeys.Coins));
        Assert.False(stage.Ui.claimBtn!.ActiveSelf);
        Assert.Equal("400", shown[^1]);
        var counts = shown.Select(int.Parse).ToList();
        // A label that jumped to its end would show 400 from the first frame.
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2] && counts[2] < 400, "the label counts up in steps");
    }

    [Fact]
    public void AClaimThatCannotBeSavedPaysNothingIsToldAndStaysOffered()
    {
        var disk = new CuttingDisk();
        var stage = EndStorySong(week: 1, song: 0, songs: 3, sick: 20, disk: disk);
        var wallet = Preferences.Shared.GetInt(PrefKeys.Coins);
        // Counted from the steps the disk has already made, so the results' own save goes through
        // and the claim's fails.
        disk.CutAt = disk.Steps + 2; // the claim's write

        stage.Ui.ClaimX4WatchAds(true);
        stage.Runner.Frame();

        Assert.Equal(wallet, Preferences.Shared.GetInt(PrefKeys.Coins));
        Assert.Equal(stage.Ui.songReward.ToString(), stage.Ui.coins!.Text);
        Assert.True(stage.Ui.claimBtn!.ActiveSelf);
        Assert.StartsWith(SaveTrouble.Notice, stage.Ui.best!.Text, StringComparison.Ordinal);
        // The failed claim left the offer open, so a second try pays in full, and only once: the
        // reopened store holds the wallet plus three rewards.
        stage.Ui.ClaimX4WatchAds(true);
        Assert.Equal(wallet + 3 * stage.Ui.songReward, new Preferences(Preferences.Shared.Folder).GetInt(PrefKeys.Coins));
    }

    [Fact]
    public void AnUnfinishedClaimVideoHidesTheClaimAndPaysNothing()
    {
        var stage = EndStorySong(week: 1, song: 0, songs: 3, sick: 20);
        var wallet = Preferences.Shared.GetInt(PrefKeys.Coins);
        stage.Ui.ClaimX4WatchAds(false);
        stage.Runner.Frames(5);

        Assert.Equal(wallet, Preferences.Shared.GetInt(PrefKeys.Coins));
        Assert.False(stage.Ui.claimBtn!.ActiveSelf);
        Assert.Equal(stage.Ui.songReward.ToString(), stage.Ui.coins!.Text);
    }

    [Fact]
    public void EnterOnGiveUpBringsTheResultsAndDoesNotPressOnPastThem()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0)));
        stage.StartSong();
        var scene = stage.Game;
        // At 200 the bar is out of health; the two frames let the offer with its give-up come up.
        stage.Ui.scoreBar!.Value = 200;
        stage.Runner.Frames(2);
        stage.Runner.Press(Key.Enter);
        stage.Runner.Frame();
        stage.Runner.Release(Key.Enter);
        stage.Runner.Seconds(1.5);

        // The same controller means that no scene was loaded: the one press gave up the song and
        // did not also press a button of the results.
        Assert.Same(scene, GameManager.instance);
        Assert.True(stage.Ui.gameOverPanel!.ActiveSelf && stage.Ui.youLose!.ActiveSelf);
        Assert.False(stage.Ui.loadingPanel!.ActiveSelf);
    }

    [Fact]
    public void TheClaimButtonAsksForAVideoAndOnlyARewardPaysThreeTimesMore()
    {
        var network = new ScriptedAdNetwork { RewardedAvailable = true };
        var stage = EndStorySong(week: 1, song: 0, songs: 3, sick: 20, network: network);
        var wallet = Preferences.Shared.GetInt(PrefKeys.Coins);
        var reward = stage.Ui.songReward;

        stage.Ui.Claim();
        stage.Runner.Frames(2);
        Assert.Contains("show rewarded DefaultRewardedVideo", network.Calls);
        Assert.True(stage.Ui.claimBtn!.ActiveSelf);
        network.PlayRewardedVideo(rewarded: true);
        // The label counts up some 25 coins a frame on average: four rewards take about two seconds, so four are
        // ample for an unlucky run of strides.
        stage.Runner.Seconds(4);

        Assert.Equal(wallet + 3 * reward, Preferences.Shared.GetInt(PrefKeys.Coins));
        // The song's own reward was paid with the results, so the label ends at four while the
        // claim adds three.
        Assert.Equal((4 * reward).ToString(), stage.Ui.coins!.Text);
        Assert.False(stage.Ui.claimBtn.ActiveSelf);
    }

    [Fact]
    public void TheResultsPutTheReceptorsAwayAndAReplayBringsThemBackWithItsCountdown()
    {
        var stage = SongStage.Open();
        stage.StartSong();
        // A function and not a variable, because the replay loads a new scene whose
        // ArrowController has receptors of its own.
        SceneObject[] Receptors() => ArrowController.instance!.controls;
        Assert.All(Receptors(), r => Assert.True(r.ActiveSelf));

        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);
        Assert.All(Receptors(), r => Assert.False(r.ActiveSelf));
        Assert.False(stage.Ui.controlsHolder!.ActiveSelf || stage.Ui.scoreBarHolder!.ActiveSelf);

        stage.Ui.ReplaySong();
        stage.UntilNextScene();
        stage.StartSong();
        Assert.All(Receptors(), r => Assert.True(r.ActiveSelf));
    }
}
