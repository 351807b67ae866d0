/*
 * Sets the health bar directly and checks what follows from it: icon pictures, running out of
 * health, clamping and the single countdown. The scale runs against the player: a hit lowers the
 * bar, damage raises it, and at 200 a playing song is lost. Most changes need a frame before the
 * screen shows them, so the tests set a value, run a frame and then look. The last test uses a
 * bare runner to check an unrelated turning decoration.
 */
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Backends.Headless;

namespace TugOfTunes.Tests.Play;

public class HealthBarTests
{
    /// <summary>
    /// The rows sit on both sides of each threshold: the player's icon changes at 140 but not at
    /// 139, the opponent's at 60 but not at 61.
    /// </summary>
    [Theory]
    [InlineData(100, false, false)]
    [InlineData(139, false, false)]
    [InlineData(140, true, false)]
    [InlineData(61, false, false)]
    [InlineData(60, false, true)]
    [InlineData(0, false, true)]
    public void EachIconShowsItsLosingPictureFromItsThresholdOn(float bar, bool playerLosing, bool opponentLosing)
    {
        var stage = SongStage.Open();
        stage.Runner.Frame();
        stage.Ui.DisplayPrototypeUI(true);
        stage.Runner.Frame();
        stage.Ui.scoreBar!.Value = bar;
        stage.Runner.Frame();

        var player = stage.Game.player1Icon!.GetComponent<IconSpritesManager>()!;
        var opponent = stage.Game.player2Icon!.GetComponent<IconSpritesManager>()!;
        Assert.Same(playerLosing ? player.losingIcon : player.winingIcon, player.icon!.Texture);
        Assert.Same(opponentLosing ? opponent.losingIcon : opponent.winingIcon, opponent.icon!.Texture);
        // Without this the checks above would prove nothing if both pictures were the same object.
        Assert.NotSame(player.winingIcon, player.losingIcon);
    }

    [Theory]
    [InlineData(199.9f, true, false, false)]
    [InlineData(200, true, false, true)]
    [InlineData(200, false, false, false)]
    [InlineData(200, true, true, false)]
    public void HealthRunsOutAt200OnlyWhileTheSongPlays(float bar, bool started, bool ended, bool runsOut)
    {
        var stage = SongStage.Open();
        stage.Runner.Frame();
        stage.Game.gameStarted = started;
        stage.Game.songEnds = ended;
        // Keep the song-end step from running the results while the flags are being tried.
        stage.Game.coroutineEnabled = false;
        stage.Ui.scoreBar!.Value = bar;
        stage.Runner.Frame();

        Assert.Equal(runsOut, stage.Ui.outOfHealthBool);
        Assert.Equal(runsOut, stage.Ui.outOfHealthPanel!.ActiveSelf);
    }

    [Fact]
    public void TheBarHoldsWithinItsRangeAndASecondLossStartsNoSecondCountdown()
    {
        var stage = SongStage.Open();
        stage.Runner.Frame();
        // A hit takes off more than the 3 left here, so the bar must stop at 0 and not go below
        // it. The miss then counts from 0 and gives 3.
        stage.Ui.scoreBar!.Value = 3;
        stage.Ui.AddScore(GameManager.addScore);
        Assert.Equal(0, stage.Bar);
        stage.Ui.TakeDamage(GameManager.missScore);
        Assert.Equal(3, stage.Bar);

        stage.Game.gameStarted = true;
        stage.Ui.scoreBar.Value = 200;
        stage.Runner.Frame();
        // The countdown started by the first loss. Finding the same object after more damage shows
        // that it was not started again.
        var first = stage.Ui.coroutine;
        stage.Ui.TakeDamage(10);
        stage.Runner.Frames(3);
        Assert.Same(first, stage.Ui.coroutine);
        Assert.Equal(200, stage.Bar);
    }

    [Fact]
    public void TheDecorationTurnsFortyDegreesASecondOfGameTime()
    {
        // Half a second at 40 degrees a second gives 20. The second half runs with a time scale of
        // 0 and must add nothing.
        var runner = new HeadlessRunner(step: 0.01);
        var turning = runner.Engine.CreateObject("radial").AddComponent<radial>();
        runner.Seconds(0.5);
        runner.Engine.Time.TimeScale = 0;
        runner.Seconds(0.5);
        Assert.Equal(20, turning.Transform.LocalRotation, 1);
    }
}
