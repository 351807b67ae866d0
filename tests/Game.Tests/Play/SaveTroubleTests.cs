using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Play;

public class SaveTroubleTests
{
    [Fact]
    public void AFailedSaveIsToldOnceOnTheNextResultsAndPlayGoesOn()
    {
        using var folder = new TempFolder();
        var store = new Preferences(folder.File("data"));
        var trouble = new SaveTrouble();
        trouble.Watch(store);
        // A file where the data folder should be: no write can succeed.
        Directory.Delete(store.Folder);
        File.WriteAllText(store.Folder, "");
        Assert.False(store.SetInt("Coins", 10));
        Assert.False(store.SetInt("Coins", 20));

        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(1800, 1)), seconds: 2);
        stage.Engine.Set(trouble);
        stage.StartSong();
        stage.RunToEnd(limit: 10);

        Assert.True(stage.Ui.youWin!.ActiveSelf);
        Assert.StartsWith(SaveTrouble.Notice, stage.Ui.best!.Text, StringComparison.Ordinal);
        Assert.Empty(stage.Engine.Faults);
        store.SetInt("Coins", 30);
        Assert.Null(trouble.Pending); // told once a run
    }
}
