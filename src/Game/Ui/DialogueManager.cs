using System.Collections;
using System.Globalization;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The story conversation that opens some weeks' songs: it picks the conversation for the week and song, types
/// each sentence out under the portrait of whoever says it, and when the last one has been read (or the player
/// skips) hides the box and shows the start panel. Free play and weeks without a conversation go straight to the
/// start panel.
/// </summary>
public sealed class DialogueManager : Component
{
    public const string TypingSound = "Pixel-Text";

    /// <summary>
    /// Seconds of game time between typed characters: a display frame's worth, so the typing reads the same whether
    /// logic runs at 60 or 500 frames a second.
    /// </summary>
    public const double TypeStep = 1.0 / 60;

    public List<string> brixDialogue0 = new();
    public List<string> brixDialogue1 = new();
    public List<string> brixDialogue2 = new();
    public List<string> brixDialogue3 = new();
    public Dictionary<int, int> brixSwitchList0 = new();
    public Dictionary<int, int> brixSwitchList1 = new();
    public Dictionary<int, int> brixSwitchList2 = new();
    public Dictionary<int, int> brixSwitchList3 = new();
    public List<string> morvandyDialogue0 = new();
    public List<string> morvandyDialogue1 = new();
    public List<string> morvandyDialogue2 = new();
    public List<string> morvandyDialogue3 = new();
    public Dictionary<int, int> morvandySwitchList0 = new();
    public Dictionary<int, int> morvandySwitchList1 = new();
    public Dictionary<int, int> morvandySwitchList2 = new();
    public Dictionary<int, int> morvandySwitchList3 = new();
    public List<string> zepleDialogue0 = new();
    public List<string> zepleDialogue1 = new();
    public List<string> zepleDialogue2 = new();
    public Dictionary<int, int> zepleSwitchList0 = new();
    public Dictionary<int, int> zepleSwitchList1 = new();
    public Dictionary<int, int> zepleSwitchList2 = new();
    public SceneObject? startPanel;
    public UiImage? dialogueSprite;
    SceneObject? currPortrait;
    List<string> currDialogue = new();
    int index;

    /// <summary>The sentence still being typed; null once it is shown whole.</summary>
    string? typing;

    /// <summary>
    /// The conversations by week and song: the first portrait and the portrait of each sentence, by position in the
    /// interface's portrait list (0 is the player in every week).
    /// </summary>
    public static readonly IReadOnlyDictionary<(int Week, int Song), int[]> Portraits = new Dictionary<(int, int), int[]>
    {
        [(6, 0)] = [15, 11, 11, 0, 11, 0, 11, 0, 11, 11, 11, 11, 0, 11, 11, 11],
        [(6, 1)] = [12, 12, 0, 12, 0, 12, 0, 12, 12, 12, 12],
        [(6, 2)] = Enumerable.Repeat(13, 9).ToArray(),
        [(6, 3)] = Enumerable.Repeat(14, 9).ToArray(),
        [(7, 0)] = [16, 16, 0, 16, 16, 16, 16, 0, 16, 16, 0, 16, 16, 16, 0],
        [(7, 1)] = [17, 17, 17, 0, 17, 17, 0, 17, 17, 17, 17, 17, 17, 17, 0],
        [(7, 2)] = Enumerable.Repeat(18, 10).ToArray(),
        [(8, 0)] = [5, 10, 0, 10, 5, 4, 1],
        [(8, 1)] = [2, 5, 1, 5, 10, 0],
        [(8, 2)] = [3, 8, 1, 9, 8],
        [(8, 3)] = [6, 6, 3, 9, 6, 1, 5, 6, 5, 7],
    };

    /// <summary>The game's weeks, for whether a week's songs open with a conversation and how its box looks.</summary>
    public List<Week> weeks = new();

    /// <summary>WEEK's conversation style; null when its songs open without one.</summary>
    DialogueStyle? Style(int week) => week >= 0 && week < weeks.Count ? weeks[week].dialogue : null;

    /// <summary>The sentence being typed or shown (for tests and the window's title of the box).</summary>
    public int Index => index;

    UiManager? Ui => Singleton.IsLive(UiManager.instance, Engine) ? UiManager.instance : null;

    protected override void Awake()
    {
        if (GameData.gameMode == GameData.StoryMode && Style(GameData.weekID) != null) return;
        SceneObject.SetActive(false);
        startPanel?.SetActive(true);
    }

    protected override void Start()
    {
        var week = GameData.weekID;
        Log.Info(week.ToString(CultureInfo.InvariantCulture) + "Weeek ID");
        if (Style(week) is { } style) Restyle(style);
        // Each song's portrait map is filled afresh from the portraits list below.
        for (var song = 0; Selected((week, song)) is var (_, map); song++) map.Clear();
        SetDialogue();
    }

    /// <summary>The box takes the style's other picture and text colour, each only where the style gives one.</summary>
    void Restyle(DialogueStyle style)
    {
        if (Ui is not { } ui) return;
        if (dialogueSprite != null && style.Box is { } picture && picture < ui.dialogueSprites.Count)
            dialogueSprite.Texture = ui.dialogueSprites[picture];
        if (style.Text is { } colour && ui.dialogueText != null) ui.dialogueText.Color = colour;
    }

    public void SetDialogue()
    {
        Log.Info("Setting up dialogue");
        Log.Info("Song id: " + GameData.songID.ToString(CultureInfo.InvariantCulture));
        var key = (GameData.weekID, GameData.songID);
        if (GameData.weekID == 8 && GameData.songID == 1) Log.Info("Dialogue 1 init");
        if (Selected(key) is var (dialogue, map) && Portraits.TryGetValue(key, out var faces))
        {
            currDialogue = dialogue;
            currPortrait = Portrait(faces[0]);
            for (var k = 0; k < faces.Length; k++) map[k] = faces[k];
        }
        DisplayNextSentence();
    }

    /// <summary>The conversation and the portrait map of a week's song, or null where none is written.</summary>
    (List<string> Dialogue, Dictionary<int, int> Map)? Selected((int Week, int Song) key) => key switch
    {
        (6, 0) => (morvandyDialogue0, morvandySwitchList0),
        (6, 1) => (morvandyDialogue1, morvandySwitchList1),
        (6, 2) => (morvandyDialogue2, morvandySwitchList2),
        (6, 3) => (morvandyDialogue3, morvandySwitchList3),
        (7, 0) => (zepleDialogue0, zepleSwitchList0),
        (7, 1) => (zepleDialogue1, zepleSwitchList1),
        (7, 2) => (zepleDialogue2, zepleSwitchList2),
        (8, 0) => (brixDialogue0, brixSwitchList0),
        (8, 1) => (brixDialogue1, brixSwitchList1),
        (8, 2) => (brixDialogue2, brixSwitchList2),
        (8, 3) => (brixDialogue3, brixSwitchList3),
        _ => null,
    };

    /// <summary>Shows the rest of a sentence still being typed (a press must not cost the player its end), or else
    /// the next sentence, or ends the conversation after the last.</summary>
    public void DisplayNextSentence()
    {
        if (typing != null)
        {
            StopAllRoutines();
            if (Ui?.dialogueText is { } shown) shown.Text = typing;
            typing = null;
            return;
        }
        if (index >= currDialogue.Count)
        {
            EndDialogue();
            return;
        }
        if (Selected((GameData.weekID, GameData.songID)) is var (_, map))
        {
            currPortrait?.SetActive(false);
            // A sentence past its map's end keeps the portrait of the sentence before it.
            if (map.TryGetValue(index, out var position)) currPortrait = Portrait(position) ?? currPortrait;
            currPortrait?.SetActive(true);
        }
        StopAllRoutines();
        StartRoutine(TypeSentence(currDialogue[index]));
        index++;
    }

    /// <summary>The portrait at POSITION of the interface's list; a missing one is logged and none is shown.</summary>
    SceneObject? Portrait(int position)
    {
        if (Ui is { } ui && position >= 0 && position < ui.portraits.Count) return ui.portraits[position];
        Log.Error($"dialogue portrait {position} is not in the scene");
        return null;
    }

    public IEnumerator TypeSentence(string sentence)
    {
        var label = Ui?.dialogueText;
        if (label == null) yield break;
        label.Text = "";
        typing = sentence;
        foreach (var letter in sentence)
        {
            AudioManager.instance?.Play(TypingSound);
            label.Text += letter;
            yield return Wait.Seconds(TypeStep);
        }
        typing = null;
    }

    public void EndDialogue()
    {
        SceneObject.SetActive(false);
        // A song that cannot be played keeps its message up instead of the start panel.
        if (Ui?.song is not { HasProblem: true }) startPanel?.SetActive(true);
    }
}
