using System.Collections;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;

namespace TugOfTunes.Game.Play;

/// <summary>
/// The stage events of a story song, counted in game time from the start of its tracks: the player takes fright,
/// a stranger strolls across, the stand-by singer takes the player's place as the stage brightens and the
/// opponent's icon appears, and four friends turn up one by one. Created and started by the song scene's
/// controller, on which its routine runs, so the pause and the revive offer hold it with the song.
/// </summary>
public sealed class SongEvent
{
    public const string WalkState = "azul";

    /// <summary>Seconds between the character change and each friend's arrival, in the order green, orange, purple, red.</summary>
    public static readonly float[] FriendDelays = [10, 25, 15, 10];

    /// <summary>The timed events and the milliseconds before each, counted from the one before.</summary>
    static readonly (string Name, float Ms)[] Timeline =
        [("Play scare animation", 78904.11f), ("Blue Character", 9863.014f), ("Change bf character", 2363.0137f)];

    /// <summary>When the stand-by singer takes the player's place, in seconds from the start of the tracks.</summary>
    public static float ChangeSeconds => Timeline.Sum(e => e.Ms) * 0.001f;

    /// <summary>How long the stranger is on stage: from its entrance to the character change.</summary>
    public static float StrollSeconds => Timeline[2].Ms * 0.001f;

    public List<string> eventsName = new();
    public List<float> eventsTime = new();

    public void Init()
    {
        Log.Info("Init Events");
        eventsName = new List<string>();
        eventsTime = new List<float>();
        foreach (var (name, ms) in Timeline)
        {
            eventsName.Add(name);
            eventsTime.Add(ms);
        }
    }

    /// <summary>The delay before timed event INDEX, in seconds, as the routine waits it.</summary>
    public float Delay(int index) => eventsTime[index] * 0.001f;

    public IEnumerator DoEvents()
    {
        Init();
        Log.Info("Start Events");
        // Each moment is waited for from the start rather than from the frame that ran the one before, so lateness
        // of a frame here and there never adds up along the timeline.
        var clock = GameManager.instance?.Time;
        var start = clock?.Time ?? 0;
        var at = 0.0;
        Wait Until(double seconds)
        {
            at += seconds;
            return Wait.Seconds(Math.Max(0, start + at - (clock?.Time ?? start + at)));
        }

        yield return Until(Delay(0));
        Log.Info(eventsName[0]);
        var game = GameManager.instance;
        game?.player1Anim?.Play(PoseParameters.Scared);

        yield return Until(Delay(1));
        Log.Info(eventsName[1]);
        var ui = UiManager.instance;
        ui?.blueWalks?.SetActive(true);
        ui?.blueWalksAnim?.Play(WalkState);

        yield return Until(Delay(2));
        game = GameManager.instance;
        ui = UiManager.instance;
        if (game != null) ChangeCharacter(game, ui);
        var friends = new[] { ui?.green, ui?.orange, ui?.purple, ui?.red };
        for (var i = 0; i < friends.Length; i++)
        {
            yield return Until(FriendDelays[i]);
            friends[i]?.SetActive(true);
        }
    }

    /// <summary>The stand-by singer takes the player's place, on stage and on the health bar; from here every pose goes to
    /// the stand-by singer.</summary>
    static void ChangeCharacter(GameManager game, UiManager? ui)
    {
        game.player2IconParent?.SetActive(true);
        ui?.blueWalks?.SetActive(false);
        game.bgAnim?.SetBool(GameManager.ScaredBf, false);
        game.player1?.SetActive(false);
        if (game.boxPlayer is not { } standby) return;
        standby.SetActive(true);
        var at = standby.Transform.Position;
        standby.SetParent(game.player1Parent);
        standby.Transform.Position = at;
        game.player1Anim = standby.GetComponentInChildren<AnimationController>();
        // The health bar shows who sings now.
        if (game.boxPlayerIcon is not { } icon) return;
        game.player1Icon?.SetActive(false);
        icon.SetActive(true);
        game.player1Icon = icon;
    }
}
