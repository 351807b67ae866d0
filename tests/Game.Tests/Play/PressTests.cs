using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Tests.Play;

public class PressTests
{
    const float NoteMs = 3000;

    static SongStage AtNote(params Entry[] entries)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(entries), fps: 120);
        stage.StartSong();
        stage.RunTo(stage.NoteTime(NoteMs));
        return stage;
    }

    static Arrow OnlyArrow(SongStage stage) => Assert.Single(stage.Engine.Get<ArrowClock>().Arrows);

    [Fact]
    public void A_press_on_an_empty_receptor_mutes_the_vocals_and_costs_three()
    {
        var stage = AtNote(new Entry(NoteMs + 1000, 1));
        stage.Runner.Press(Key.F);
        stage.Runner.Frame();

        Assert.Equal(0f, stage.Game.songVoices!.Volume);
        Assert.Equal(103, stage.Bar);
        Assert.True(stage.Game.player1Anim!.GetBool(PoseParameters.DownMissed));
        Assert.True(ArrowController.instance!.controls[1].GetComponent<FixedArrow>()!.anim!.GetBool(FixedArrow.Selected));
        Assert.Equal((0, 0), (SongStage.Judged, GameData.miss));

        // The next hit turns the vocals back on.
        stage.Runner.Release(Key.F);
        stage.RunTo(stage.NoteTime(NoteMs + 1000));
        stage.Runner.Press(Key.F);
        stage.Runner.Frame();
        Assert.Equal(1f, stage.Game.songVoices!.Volume);
        Assert.Equal(96, stage.Bar);
    }

    [Fact]
    public void A_second_press_on_a_plain_arrow_before_it_goes_counts_again()
    {
        var stage = AtNote(new Entry(NoteMs, 2));
        stage.Runner.Press(Key.J);
        stage.Runner.Release(Key.J);
        stage.Runner.Frame();
        stage.Runner.Press(Key.Up);
        stage.Runner.Release(Key.Up);
        stage.Runner.Frame();
        stage.Runner.Seconds(0.3);

        Assert.Equal((2, 0), (GameData.sick, GameData.miss));
        Assert.Equal(86, stage.Bar);
        Assert.Empty(stage.Engine.Get<ArrowClock>().Arrows);
    }

    [Fact]
    public void A_held_hold_note_stays_in_the_receptor_until_its_trail_has_drained_and_scores_once()
    {
        var stage = AtNote(new Entry(NoteMs, 3, HoldMs: 1000));
        var arrow = OnlyArrow(stage);
        stage.Runner.Press(Key.K);
        stage.Runner.Frame();
        var heldAt = arrow.Transform.Position.Y;
        stage.Runner.Seconds(0.8);

        Assert.True(arrow.IsAlive && arrow.isPaused);
        Assert.False(arrow.SceneObject.GetComponent<Sprite>()!.On);
        Assert.Equal(heldAt, arrow.Transform.Position.Y);
        Assert.Equal((1, 93f), (GameData.sick, stage.Bar));

        stage.Runner.Seconds(0.3);
        Assert.False(arrow.IsAlive);
        stage.Runner.Release(Key.K);
        stage.Runner.Seconds(0.5);
        Assert.Equal((1, 0, 93f), (GameData.sick, GameData.miss, stage.Bar));
    }

    [Fact]
    public void Letting_go_of_a_hold_early_sets_it_climbing_again_at_no_cost()
    {
        var stage = AtNote(new Entry(NoteMs, 0, HoldMs: 2000));
        var arrow = OnlyArrow(stage);
        stage.Runner.Press(Key.D);
        stage.Runner.Seconds(0.3);
        var heldAt = arrow.Transform.Position.Y;
        stage.Runner.Release(Key.D);
        stage.Runner.Seconds(0.5);

        Assert.False(arrow.isPaused);
        Assert.True(arrow.Transform.Position.Y > heldAt + 2);
        Assert.Equal((1, 0, 93f), (GameData.sick, GameData.miss, stage.Bar));
    }

    [Fact]
    public void When_the_first_of_two_arrows_in_a_receptor_leaves_the_later_unhit_one_is_the_miss()
    {
        // 100 ms apart: both are inside the receptor at once; the later one is the receptor's arrow.
        var stage = AtNote(new Entry(NoteMs, 0), new Entry(NoteMs + 100, 0));
        stage.RunTo(stage.NoteTime(NoteMs + 190));
        Assert.Equal(1, GameData.miss);
        Assert.False(ArrowController.instance!.controls[0].GetComponent<FixedArrow>()!.isColidded);

        stage.Runner.Press(Key.D);
        stage.Runner.Frame();
        Assert.Equal(0, SongStage.Judged);
        Assert.Equal(113, stage.Bar);
    }

    [Fact]
    public void Each_pose_request_replaces_the_last_and_falls_back_when_its_clip_ends()
    {
        var stage = AtNote(new Entry(NoteMs, 0), new Entry(NoteMs, 3));
        stage.Runner.Press(Key.D);
        stage.Runner.Press(Key.K);
        stage.Runner.Frame();
        var anim = stage.Game.player1Anim!;
        Assert.Equal((true, false), (anim.GetBool(PoseParameters.RightConfirmed), anim.GetBool(PoseParameters.LeftConfirmed)));
        Assert.Equal(2, GameData.sick);

        // Both arrows are gone 0.05 s after their hits: a press now is a wrong one, and its pose takes over.
        stage.Runner.Release(Key.D);
        stage.Runner.Release(Key.K);
        stage.Runner.Seconds(0.1);
        stage.Runner.Press(Key.K);
        stage.Runner.Frame();
        Assert.Equal((true, false), (anim.GetBool(PoseParameters.RightMissed), anim.GetBool(PoseParameters.RightConfirmed)));

        stage.Runner.Seconds(1);
        Assert.DoesNotContain(PoseParameters.Player, anim.GetBool);
    }

    [Fact]
    public void An_arrow_that_goes_by_unhit_costs_ten_once_and_leaves_poses_and_vocals_alone()
    {
        var stage = AtNote(new Entry(NoteMs, 2));
        stage.Game.songVoices!.Volume = 0.5f;
        stage.Runner.Seconds(1.5);

        Assert.Equal((1, 110f), (GameData.miss, stage.Bar));
        Assert.Equal(0.5f, stage.Game.songVoices.Volume);
        Assert.DoesNotContain(PoseParameters.Player, stage.Game.player1Anim!.GetBool);
    }

    [Fact]
    public void Letting_go_acts_on_the_lane_s_latest_arrow_only()
    {
        var stage = AtNote(new Entry(NoteMs, 0, HoldMs: 2000), new Entry(NoteMs + 400, 0));
        var held = stage.Engine.Get<ArrowClock>().Arrows[0];
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();
        var heldAt = held.Transform.Position.Y;
        // The next arrow of the lane has entered the receptor: it is now the one a release reaches.
        stage.RunTo(stage.NoteTime(NoteMs + 250));
        stage.Runner.Release(Key.D);
        stage.Runner.Seconds(0.2);

        Assert.True(held.isPaused);
        Assert.Equal(heldAt, held.Transform.Position.Y);
    }

    [Fact]
    public void A_press_on_a_receptor_with_contact_but_no_live_arrow_only_plays_its_hit()
    {
        var stage = AtNote(new Entry(NoteMs + 1000, 1));
        var receptor = ArrowController.instance!.controls[0].GetComponent<FixedArrow>()!;
        receptor.isColidded = true;
        stage.Game.songVoices!.Volume = 0;
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();

        Assert.Equal(1f, stage.Game.songVoices.Volume);
        Assert.True(stage.Game.player1Anim!.GetBool(PoseParameters.LeftConfirmed));
        Assert.True(receptor.anim!.GetBool(FixedArrow.Confirmed));
        Assert.Equal((0, 100f), (SongStage.Judged, stage.Bar));
    }

    [Theory]
    [InlineData("sick", 0)]
    [InlineData("bad", 3)]
    [InlineData("Sick", -1)]
    [InlineData("good ", -1)]
    [InlineData(null, -1)]
    public void Only_the_four_exact_judgement_texts_give_a_pop_up_and_a_count(string? degree, int judged)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart());
        stage.Runner.Frame();
        stage.Game.SpawnDegree(degree);
        stage.Runner.Frame();

        int[] counts = [GameData.sick, GameData.good, GameData.combo, GameData.bad];
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == judged ? 1 : 0), counts);
        var popUps = stage.Engine.FindAll<Compliment>().ToList();
        Assert.Equal(judged < 0 ? 0 : 1, popUps.Count);
        if (judged >= 0) Assert.Equal($"Pop-up {degree}", popUps[0].SceneObject.Name);
        stage.Runner.Seconds(0.6);
        Assert.Empty(stage.Engine.FindAll<Compliment>());
    }

    [Fact]
    public void The_lane_keys_do_nothing_while_the_play_interface_is_hidden()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(NoteMs, 0)));
        stage.Runner.Frame();
        stage.Runner.Press(Key.D);
        stage.Runner.Frame();
        Assert.Equal(100f, stage.Bar);
        Assert.False(stage.Game.player1Anim!.GetBool(PoseParameters.LeftMissed));
    }

    [Fact]
    public void Two_fingers_on_two_lane_controls_hit_both_lanes_at_once()
    {
        var stage = AtNote(new Entry(NoteMs, 0), new Entry(NoteMs, 3));
        stage.Runner.PointerDown(760, 590, id: 1);
        stage.Runner.PointerDown(1150, 590, id: 2);
        stage.Runner.Frame();
        stage.Runner.PointerUp(760, 590, id: 1);
        stage.Runner.PointerUp(1150, 590, id: 2);
        stage.Runner.Frame();

        Assert.Equal((2, 86f), (GameData.sick, stage.Bar));
    }
}
