/*
 * Plays the story conversations on a SongStage and checks portraits, typing, box style, skipping
 * and the hand-over to the start panel. A test picks week and song through the static GameData
 * while the stage opens, and the conversation begins with the first frame. From then on key
 * presses drive it: a press during typing completes the sentence, a press on a complete one moves
 * on, and the last press hides the box and shows the start panel. The final test leaves the stage
 * out and compares the portrait pictures themselves.
 */
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Tests.Play;

public class DialogueTests
{
    /// <summary>
    /// The choice is made inside the callback given to Open, so the stage is opened with this week
    /// and song already selected.
    /// </summary>
    static SongStage Story(int week, int song) => SongStage.Open(() =>
    {
        GameData.gameMode = GameData.StoryMode;
        (GameData.weekID, GameData.songID, GameData.gameDiffucltie) = (week, song, "normal");
    });

    static DialogueManager Dialogue(SongStage stage) => stage.Engine.FindAll<DialogueManager>().Single();

    /// <summary>
    /// Gives the index of the active portrait, or null when none shows. The assertion that no more
    /// than one is active is what makes the first index found a full answer.
    /// </summary>
    static int? ShownPortrait(SongStage stage)
    {
        var shown = stage.Ui.portraits.FindIndex(p => p.ActiveSelf);
        Assert.True(stage.Ui.portraits.Count(p => p.ActiveSelf) <= 1, "two portraits at once");
        return shown < 0 ? null : shown;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the press is seen once and the next call
    /// counts as a new press.
    /// </summary>
    static void Next(SongStage stage, Key key = Key.Enter)
    {
        stage.Runner.Press(key);
        stage.Runner.Frame();
        stage.Runner.Release(key);
        stage.Runner.Frame();
    }

    /// <summary>
    /// Each row lists the portrait index for every sentence in turn, so its length is also the
    /// number of sentences: week 8, song 0 has seven.
    /// </summary>
    [Theory]
    [InlineData(6, 0, new[] { 15, 11, 11, 0, 11, 0, 11, 0, 11, 11, 11, 11, 0, 11, 11, 11 })]
    [InlineData(6, 1, new[] { 12, 12, 0, 12, 0, 12, 0, 12, 12, 12, 12 })]
    [InlineData(6, 2, new[] { 13, 13, 13, 13, 13, 13, 13, 13, 13 })]
    [InlineData(6, 3, new[] { 14, 14, 14, 14, 14, 14, 14, 14, 14 })]
    [InlineData(7, 0, new[] { 16, 16, 0, 16, 16, 16, 16, 0, 16, 16, 0, 16, 16, 16, 0 })]
    [InlineData(7, 1, new[] { 17, 17, 17, 0, 17, 17, 0, 17, 17, 17, 17, 17, 17, 17, 0 })]
    [InlineData(7, 2, new[] { 18, 18, 18, 18, 18, 18, 18, 18, 18, 18 })]
    [InlineData(8, 0, new[] { 5, 10, 0, 10, 5, 4, 1 })]
    [InlineData(8, 1, new[] { 2, 5, 1, 5, 10, 0 })]
    [InlineData(8, 2, new[] { 3, 8, 1, 9, 8 })]
    [InlineData(8, 3, new[] { 6, 6, 3, 9, 6, 1, 5, 6, 5, 7 })]
    public void EachConversationShowsItsSpeakersPortraitSentenceBySentenceAndThenTheStartPanel(int week, int song, int[] portraits)
    {
        var stage = Story(week, song);
        Assert.False(stage.Ui.startPanel!.ActiveSelf);
        var seen = new List<int?>();
        var sentences = new List<string>();
        stage.Runner.Frame();
        while (Dialogue(stage).SceneObject.ActiveSelf)
        {
            seen.Add(ShownPortrait(stage));
            // Long enough for the sentence to be typed out. A press during typing would only
            // complete it, and the same portrait would then be recorded twice.
            stage.Runner.Seconds(3);
            sentences.Add(stage.Ui.dialogueText!.Text);
            Next(stage);
            // Turns a conversation that does not advance into a failure instead of an endless
            // loop.
            Assert.True(seen.Count <= 20, "the conversation never ends");
        }

        Assert.Equal(portraits.Select(p => (int?)p), seen);
        Assert.All(sentences, s => Assert.InRange(s.Length, 10, 90));
        // Distinct sentences prove that each press moved on rather than showing the same one
        // again.
        Assert.Equal(sentences.Count, sentences.Distinct().Count());
        Assert.True(stage.Ui.startPanel.ActiveSelf);
        // The press that closed the box did not also start the song.
        Assert.False(stage.Game.gameStarted);
    }

    /// <summary>
    /// Week 6 has a conversation in story mode, so the first row shows that the mode alone is
    /// enough to leave it out.
    /// </summary>
    [Theory]
    [InlineData(GameData.FreePlay, 6)]
    [InlineData(GameData.StoryMode, 0)]
    [InlineData(GameData.StoryMode, 5)]
    public void WithoutAConversationTheBoxIsHiddenAndTheStartPanelUpBeforeTheFirstFrame(string mode, int week)
    {
        var stage = SongStage.Open(() =>
        {
            GameData.gameMode = mode;
            (GameData.weekID, GameData.songID, GameData.gameDiffucltie, GameData.songName) = (week, 0, "normal", "clockwork-bloom");
        });

        // Checked before any frame has run, so the box cannot flash up for a moment.
        Assert.False(Dialogue(stage).SceneObject.ActiveSelf);
        Assert.True(stage.Ui.startPanel!.ActiveSelf);
        stage.Runner.Frame();
        Assert.DoesNotContain(Log.TakeCaptured(), l => l.Contains("dialogue") || l.Contains("Weeek ID"));
    }

    [Fact]
    public void SentencesTypeOneLetterAStepAndAPressWhileTypingShowsTheWholeSentenceBeforeTheNext()
    {
        var stage = Story(6, 0);
        stage.Runner.Frame();
        var text = stage.Ui.dialogueText!;
        // The sentence array is read from the manager itself, so a change of wording does not
        // break this test.
        var sentences = Dialogue(stage).morvandyDialogue0;
        // Ten typing steps should show about ten letters; the range below leaves room for how
        // steps fall on frames.
        stage.Runner.Seconds(10 * DialogueManager.TypeStep);
        Assert.InRange(text.Text.Length, 9, 12);
        Assert.StartsWith(text.Text, sentences[0]);

        // The first press finishes the line, and it stays whole (no typing carries on over it).
        Next(stage, Key.Space);
        stage.Runner.Seconds(0.5);
        // Index already points at the next sentence while the current one is shown: 1 during the
        // first sentence, 2 during the second.
        Assert.Equal((sentences[0], 1), (text.Text, Dialogue(stage).Index));
        Next(stage, Key.Space);
        Assert.StartsWith(text.Text, sentences[1]);
        // A part of the second sentence shows that typing started afresh and that the press did
        // not complete it as well.
        Assert.True(text.Text.Length < sentences[1].Length);
        Assert.Equal(2, Dialogue(stage).Index);
    }

    [Fact]
    public void TheDesertWeekUsesTheSandBoxWithBlackTextAndTheClockworkWeekItsOwn()
    {
        var desert = Story(7, 1);
        desert.Runner.Frame();
        Assert.Same(desert.Ui.dialogueSprites[0], Dialogue(desert).dialogueSprite!.Texture);
        Assert.Equal(Color.Black, desert.Ui.dialogueText!.Color);

        var clockwork = Story(6, 1);
        clockwork.Runner.Frame();
        // The clockwork week's box picture is not in the dialogueSprites list at all, so it is
        // checked by its absence from there.
        Assert.DoesNotContain(Dialogue(clockwork).dialogueSprite!.Texture, clockwork.Ui.dialogueSprites);
        Assert.Equal(Color.White, clockwork.Ui.dialogueText!.Color);
    }

    [Fact]
    public void AnEmptyConversationEndsAtOnceAndEscapeSkipsARunningOne()
    {
        var stage = SongStage.Open(() =>
        {
            GameData.gameMode = GameData.StoryMode;
            (GameData.weekID, GameData.songID, GameData.gameDiffucltie) = (6, 2, "normal");
        });
        // Must be emptied after opening and before the first frame, because the conversation
        // starts in that frame.
        Dialogue(stage).morvandyDialogue2 = [];
        stage.Runner.Frame();
        Assert.False(Dialogue(stage).SceneObject.ActiveSelf);
        Assert.Null(ShownPortrait(stage));
        Assert.True(stage.Ui.startPanel!.ActiveSelf);

        var skipped = Story(7, 0);
        skipped.Runner.Frames(3);
        Next(skipped, Key.Escape);
        Assert.False(Dialogue(skipped).SceneObject.ActiveSelf);
        Assert.True(skipped.Ui.startPanel!.ActiveSelf);
        // The Escape that skips the conversation must not also open the pause panel.
        Assert.False(skipped.Ui.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void TheNineteenPortraitsAreEachAFaceOfTheirOwn()
    {
        ArtCatalog.RegisterAll();
        var pictures = Enumerable.Range(0, 19).Select(i => ArtBook.Get($"portrait/{i}")).ToList();
        Assert.All(pictures, p => Assert.Equal((260, 260), (p.Width, p.Height)));
        // Hashes the pixels, so two portraits with different names but the same picture would
        // count as one look.
        var looks = pictures.Select(p => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(p.Image.Pixels))).ToList();
        Assert.Equal(19, looks.Distinct().Count());
        // Index 19 is the first one past the end, which shows that 0 to 18 is the whole set.
        Assert.False(ArtBook.Has("portrait/19"));
    }
}
