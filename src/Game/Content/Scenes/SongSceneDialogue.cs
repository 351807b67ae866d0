using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The story dialogue box along the bottom of the screen: the speaker's portrait standing on its left edge, the
/// sentence typed beside it, and a skip button. A click or tap anywhere, Enter, Space or the pad's A or Start shows
/// the next sentence; Escape, the pad's Select or the skip button end the conversation.
/// </summary>
public static class SongSceneDialogue
{
    const float PortraitSize = 250;

    public static void Build(SongSceneRefs scene)
    {
        var (engine, ui) = (scene.Engine, scene.Ui);
        var root = Widgets.Fill(engine, "Dialogue", null).SceneObject;
        var next = root.AddComponent<Button>();
        var dialogue = root.AddComponent<DialogueManager>();
        dialogue.startPanel = ui.startPanel;
        dialogue.weeks = scene.Game.weeks;

        var box = Widgets.Rect(engine, "Dialogue box", root, Anchor.Bottom, new(0, -24), new(1180, 220), new(0.5f, 1));
        dialogue.dialogueSprite = box.SceneObject.AddComponent<UiImage>();
        dialogue.dialogueSprite.Texture = ArtBook.Get("ui/panel");
        dialogue.dialogueSprite.Border = 32;
        ui.dialogueSprites = [ArtBook.Get("ui/dialogue/0"), ArtBook.Get("ui/dialogue/1")];

        ui.portraits = Enumerable.Range(0, Portraits.Dialogue.Length).Select(i =>
        {
            var face = Widgets.Rect(engine, $"Portrait {i}", box.SceneObject, Anchor.TopLeft, new(30, -150),
                new(PortraitSize, PortraitSize), Vector2.Zero);
            face.SceneObject.AddComponent<UiImage>().Texture = ArtBook.Get($"portrait/{i}");
            face.SceneObject.SetActive(false);
            return face.SceneObject;
        }).ToList();

        var text = Widgets.Rect(engine, "Dialogue text", box.SceneObject, Anchor.TopLeft, new(310, 28), new(830, 150), Vector2.Zero);
        ui.dialogueText = Widgets.Label(text, "", 34, TextAlign.Left);
        Widgets.Label(Widgets.Rect(engine, "Dialogue keys", box.SceneObject, Anchor.BottomRight, new(-28, -14), new(520, 30), Vector2.One),
            "Enter or click: next    Esc: skip", 20, TextAlign.Right).Color = Widgets.Hint;

        var skip = Widgets.Button(engine, root, "Skip", new(-40, 40), new(150, 60), 28, Anchor.TopRight);
        skip.Button.Clicked += dialogue.EndDialogue;
        next.Clicked += dialogue.DisplayNextSentence;
        if (scene.Game.SceneObject.GetComponent<Play.Autoplay>() is { } autoplay) autoplay.dialogueNext = next;
        if (scene.Game.SceneObject.GetComponent<Play.ReplayDriver>() is { } driver) driver.dialogueNext = next;

        var input = engine.Get<InputSystem>();
        foreach (var key in new[] { Key.Enter, Key.Space }) input.BindKey(key, dialogue.DisplayNextSentence, owner: root);
        foreach (var pad in new[] { PadButton.FaceDown, PadButton.Start }) input.BindPad(pad, dialogue.DisplayNextSentence, owner: root);
        input.BindKey(Key.Escape, dialogue.EndDialogue, owner: root);
        input.BindPad(PadButton.Select, dialogue.EndDialogue, owner: root);

        dialogue.morvandyDialogue0 = Conversation(6, 0);
        dialogue.morvandyDialogue1 = Conversation(6, 1);
        dialogue.morvandyDialogue2 = Conversation(6, 2);
        dialogue.morvandyDialogue3 = Conversation(6, 3);
        dialogue.zepleDialogue0 = Conversation(7, 0);
        dialogue.zepleDialogue1 = Conversation(7, 1);
        dialogue.zepleDialogue2 = Conversation(7, 2);
        dialogue.brixDialogue0 = Conversation(8, 0);
        dialogue.brixDialogue1 = Conversation(8, 1);
        dialogue.brixDialogue2 = Conversation(8, 2);
        dialogue.brixDialogue3 = Conversation(8, 3);
    }

    /// <summary>
    /// The sentences of a song's conversation, one a line of "dialogue/weekW-songS.txt". A missing file is logged
    /// by the assets and gives no sentences, so the box closes at once and the song can still be started.
    /// </summary>
    static List<string> Conversation(int week, int song) =>
        (Assets.Shared.ReadText($"dialogue/week{week}-song{song}.txt") ?? "")
            .Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
}
