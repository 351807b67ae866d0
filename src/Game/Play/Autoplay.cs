using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Play;

/// <summary>
/// A player for demos and tests: it presses a lane's key in the frame before its arrow reaches the receptor line,
/// so the press lands as the arrow arrives, and lets go at once, or when a hold's trail has run out. It uses the
/// same keys a person does, so everything after the key is the game's ordinary path.
/// </summary>
public sealed class Autoplay : Component
{
    readonly double[] releaseAt = [double.NaN, double.NaN, double.NaN, double.NaN];
    readonly HashSet<Arrow> pressed = new();
    readonly Dictionary<Arrow, double> leans = new();
    readonly Queue<double>[] awaited = [new(), new(), new(), new()];

    /// <summary>The start panel's button, tapped as soon as it can be.</summary>
    public Button? startButton;

    /// <summary>The story dialogue's continue control, tapped at a reading pace while the conversation is up.</summary>
    public Button? dialogueNext;

    /// <summary>Game seconds given to each sentence of a conversation.</summary>
    public const double ReadingSeconds = 0.4;

    double nextReading;
    int seen;

    /// <summary>
    /// For the player's Nth arrow (from 0), seconds to press it late (negative: early), or NaN to let it pass unhit;
    /// none presses every arrow on time. Tests and benches make imperfect players with it.
    /// </summary>
    public Func<int, double>? lean;

    /// <summary>For every press the game received: when it came, against its chart note time (seconds; negative is early).</summary>
    public readonly List<double> pressOffsets = new();

    protected override void OnEnable() => Engine.Get<InputSystem>().Delivered += OnDelivered;

    protected override void OnDisable() => Engine.Get<InputSystem>().Delivered -= OnDelivered;

    protected override void Update()
    {
        if (startButton is { IsActiveAndEnabled: true }) startButton.Tap();
        if (dialogueNext is { IsActiveAndEnabled: true } && Time.Time >= nextReading)
        {
            dialogueNext.Tap();
            nextReading = Time.Time + ReadingSeconds;
        }
        var input = Engine.Get<InputSystem>();
        var now = Time.Time;
        for (var lane = 0; lane < releaseAt.Length; lane++)
        {
            if (double.IsNaN(releaseAt[lane]) || now < releaseAt[lane]) continue;
            input.Enqueue(new InputEvent(InputKind.KeyUp, FirstKey(lane)));
            releaseAt[lane] = double.NaN;
        }
        if (ArrowController.instance is not { } scheduler) return;
        // The next frame is taken to be as long as this one: the press is read at the next frame's start.
        var ahead = Time.DeltaTimeExact;
        foreach (var arrow in Engine.Get<ArrowClock>().Arrows)
        {
            if (arrow.isConfirmed || arrow.done || pressed.Contains(arrow) || arrow.lane >= scheduler.controls.Length) continue;
            var line = scheduler.Sign * scheduler.controls[arrow.lane].Transform.Position.Y;
            if (!leans.TryGetValue(arrow, out var late)) leans[arrow] = late = lean?.Invoke(seen++) ?? 0;
            if (double.IsNaN(late))
            {
                pressed.Add(arrow);
                continue;
            }
            if (arrow.JudgedHeight + arrow.speed * (ahead - late) < line) continue;
            Press(input, arrow, now);
        }
        pressed.RemoveWhere(a => !a.IsAlive);
        foreach (var gone in leans.Keys.Where(a => !a.IsAlive).ToArray()) leans.Remove(gone);
    }

    void Press(InputSystem input, Arrow arrow, double now)
    {
        var key = FirstKey(arrow.lane);
        if (!double.IsNaN(releaseAt[arrow.lane])) input.Enqueue(new InputEvent(InputKind.KeyUp, key));
        input.Enqueue(new InputEvent(InputKind.KeyDown, key));
        pressed.Add(arrow);
        awaited[arrow.lane].Enqueue(arrow.noteTime);
        var hold = arrow.trail?.Time ?? 0;
        if (hold > 0)
        {
            releaseAt[arrow.lane] = now + hold;
        }
        else
        {
            input.Enqueue(new InputEvent(InputKind.KeyUp, key));
            releaseAt[arrow.lane] = double.NaN;
        }
    }

    Key FirstKey(int lane) => Engine.Get<PlayerSettings>().LaneKeys[lane][0];

    void OnDelivered(InputEvent e)
    {
        if (e.Kind != InputKind.KeyDown) return;
        for (var lane = 0; lane < awaited.Length; lane++)
        {
            if (FirstKey(lane) == e.Key && awaited[lane].TryDequeue(out var noteTime))
                pressOffsets.Add(Time.Time - noteTime);
        }
    }
}
