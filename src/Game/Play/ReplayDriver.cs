using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Play;

/// <summary>
/// Plays a replay back in the song scene: the recorded offsets are in force while it plays (the player's come back
/// when the scene goes), the start and the conversation are tapped as the player did, a revive is taken as often as
/// the player took one, and the recorded lane inputs are sent as the player's keys, so they light the receptors and
/// are judged on the ordinary path. In the window each input goes out for the frame that reaches its time; the
/// headless re-run delivers them itself, at frames placed on their exact times (<see cref="ReplayWatch.Exact"/>).
/// </summary>
public sealed class ReplayDriver : Component
{
    public Button? startButton;
    public Button? dialogueNext;

    Replay? replay;
    int next;
    int revivesLeft;
    double nextReading;
    (double Audio, double Visual) playerOffsets;

    protected override void Awake()
    {
        replay = Engine.Get<ReplayWatch>().Replay;
        revivesLeft = replay?.Revives ?? 0;
        var offsets = Engine.Get<SyncOffsets>();
        playerOffsets = (offsets.Audio, offsets.Visual);
        if (replay != null) (offsets.Audio, offsets.Visual) = (replay.AudioOffset, replay.VisualOffset);
    }

    protected override void OnDestroy()
    {
        var offsets = Engine.Get<SyncOffsets>();
        (offsets.Audio, offsets.Visual) = playerOffsets;
        Engine.Get<ReplayWatch>().Clear();
    }

    protected override void Update()
    {
        if (startButton is { IsActiveAndEnabled: true }) startButton.Tap();
        if (dialogueNext is { IsActiveAndEnabled: true } && Time.Time >= nextReading)
        {
            dialogueNext.Tap();
            nextReading = Time.Time + Autoplay.ReadingSeconds;
        }
        if (UiManager.instance is { outOfHealthBool: true, lose: false } ui && ui.outOfHealthPanel is { ActiveSelf: true })
        {
            if (revivesLeft > 0)
            {
                revivesLeft--;
                ui.WatchReward(true);
            }
            else
            {
                ui.GameOver();
            }
        }
        if (replay == null || Engine.Get<ReplayWatch>().Exact || GameManager.instance is not { } game) return;
        // The next frame is taken to be as long as this one: an input is read at the next frame's start. A song input is
        // timed on the arrow clock, which in the window leans towards the heard music, so it meets the arrows it met.
        while (next < replay.Inputs.Count && Due(replay.Inputs[next], game)) Send(Engine, replay.Inputs[next++]);
    }

    bool Due(ReplayInput input, GameManager game)
    {
        var step = Time.DeltaTimeExact;
        if (input.BeforeSong) return DueAt(input, game) <= Time.Time + step;
        var clock = Engine.Get<ArrowClock>();
        return !double.IsNaN(game.songStartTime) && game.songStartTime + input.At <= clock.Now + clock.AudioOffset + step;
    }

    /// <summary>The game time, in this scene, of the frame before the one that delivers INPUT; NaN until it can be known.</summary>
    public static double DueAt(ReplayInput input, GameManager game) =>
        input.BeforeSong ? game.readyStartTime + input.At : game.songStartTime + input.At;

    /// <summary>INPUT as the lane's first key, queued for the next frame.</summary>
    public static void Send(Engine engine, ReplayInput input)
    {
        var key = engine.Get<PlayerSettings>().LaneKeys[input.Lane][0];
        engine.Get<InputSystem>().Enqueue(new InputEvent(input.Down ? InputKind.KeyDown : InputKind.KeyUp, key));
    }
}
