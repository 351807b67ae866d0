using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Backends.Headless;

namespace TugOfTunes.Game.Content;

/// <summary>What a headless re-run of a replay came to: its RESULT, or the PROBLEM that kept it from playing.</summary>
public sealed record ReplayOutcome(ReplayResult? Result, string? Problem)
{
    public bool Reproduces(Replay replay) => Result == replay.Result;
}

/// <summary>
/// Plays a replay again without a window, on an engine of its own on the calling thread, at the replay's logic step:
/// each recorded input is delivered in a frame that follows a frame placed on its recorded time, so the arrows stand
/// where they stood when it was judged, and nothing is paid or kept.
/// </summary>
public static class ReplayRunner
{
    /// <summary>Re-runs REPLAY; LIMIT is the most stepped seconds the song may take to reach its results.</summary>
    public static ReplayOutcome Run(Replay replay, double limit = 900)
    {
        GameData.Reset();
        var runner = new HeadlessRunner(step: replay.LogicStep);
        var engine = runner.Engine;
        engine.Get<ReplayWatch>().Choose(replay, exact: true);
        Shell.Register(engine);
        runner.Load(SceneNames.Prototype);
        var until = runner.Clock + limit;
        bool TooLong() => runner.Clock > until;
        // The song scene, its countdown begun (the replay driver presses start).
        while (GameManager.instance is not { } || GameManager.instance.problem == null && double.IsNaN(GameManager.instance.readyStartTime))
        {
            if (TooLong()) return new ReplayOutcome(null, "the song never started");
            runner.Frame();
        }
        var game = GameManager.instance;
        if (game.problem != null) return new ReplayOutcome(null, game.problem);
        var inputs = replay.Inputs;
        for (var i = 0; i < inputs.Count;)
        {
            var input = inputs[i];
            while (!input.BeforeSong && double.IsNaN(game.songStartTime) && !TooLong()) runner.Frame();
            if (!LandOn(runner, ReplayDriver.DueAt(input, game), until)) return new ReplayOutcome(null, "the song ended before its inputs");
            // Every input the same frame delivered goes out together.
            for (; i < inputs.Count && inputs[i].BeforeSong == input.BeforeSong && inputs[i].At == input.At; i++)
                ReplayDriver.Send(engine, inputs[i]);
            var step = runner.Step;
            runner.Step = input.Step > 0 ? input.Step : step;
            runner.Frame();
            runner.Step = step;
        }
        var ui = UiManager.instance!;
        while (game.coroutineEnabled || ui.gameOverPanel is not { ActiveSelf: true })
        {
            if (TooLong()) return new ReplayOutcome(null, "the song did not reach its results");
            runner.Frame();
        }
        return new ReplayOutcome(PlayArchive.Result(engine), null);
    }

    /// <summary>Steps at the runner's step, ending with a frame that lands on game time AT (none when already there).</summary>
    static bool LandOn(HeadlessRunner runner, double at, double until)
    {
        var step = runner.Step;
        var time = runner.Engine.Time;
        while (time.Time + step < at)
        {
            if (runner.Clock > until) return false;
            runner.Frame();
        }
        var rest = at - time.Time;
        if (rest > 1e-12)
        {
            runner.Step = rest;
            runner.Frame();
            runner.Step = step;
        }
        return true;
    }
}
