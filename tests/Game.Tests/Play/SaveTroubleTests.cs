/*
 * Covers how a failed save is reported: SaveFailure puts the system's error into words,
 * Preferences hands the cause out through SaveFailed, and SaveTrouble keeps its notice in Pending
 * until the results panel shows it once. SetInt answers false on failure and does not throw, so a
 * song plays on.
 */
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
        // Two failures before the results, which still make a single notice.
        Assert.False(store.SetInt("Coins", 10));
        Assert.False(store.SetInt("Coins", 20));

        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(1800, 1)), seconds: 2);
        // Set before the song starts, so that this scene's results read the trouble gathered from
        // the store above.
        stage.Engine.Set(trouble);
        stage.StartSong();
        stage.RunToEnd(limit: 10);

        Assert.True(stage.Ui.youWin!.ActiveSelf);
        Assert.StartsWith(SaveTrouble.Notice + ": the data folder is a file, not a folder.", stage.Ui.best!.Text, StringComparison.Ordinal);
        Assert.Empty(stage.Engine.Faults);
        // Fails again, as the folder is still a file; with the notice already given, nothing new
        // may be pending.
        store.SetInt("Coins", 30);
        Assert.Null(trouble.Pending); // told once a run
    }

    [Fact]
    public void AFileOnTheWayToTheDataFolderIsNamedAsTheCause()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("data"), "");
        // Here the file stands one level above the data folder, which therefore cannot be created;
        // the words differ from those for a data folder that is itself a file.
        var store = new Preferences(Path.Combine(folder.File("data"), "deeper"));
        string? cause = null;
        store.SaveFailed += reason => cause = reason;
        Assert.False(store.SetInt("Coins", 10));
        Assert.Equal("a file stands where a folder on the way to the data folder should be", cause);
    }

    /// <summary>What the system reports (errno on Linux, a Win32 HResult on Windows) and the words the player reads.</summary>
    public static TheoryData<Exception, string> Causes() => new()
    {
        { new IOException("No space left on device", 28), "there is no space left on the disk" },
        { new IOException("Read-only file system", 30), "the data folder is on a read-only file system" },
        { new IOException("Not a directory", 20), "a file stands where a folder on the way to the data folder should be" },
        { new IOException("Permission denied", 13), "the game has no permission to write in the data folder" },
        { new UnauthorizedAccessException("Access to the path is denied."), "the game has no permission to write in the data folder" },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), "there is no space left on the disk" },
        { new IOException("The media is write protected.", unchecked((int)0x80070013)), "the data folder is on a read-only file system" },
        // errno 5 is an input/output error, not the Win32 access denied that shares its number.
        { new IOException("Input/output error", 5), "Input/output error" },
        { new IOException("Something else went wrong"), "Something else went wrong" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void TheNoticeNamesTheCauseTheSystemReported(Exception error, string cause)
    {
        // The folder is there and is a real one, so the cause has to come from the exception. An
        // error with no known code keeps its own message.
        using var folder = new TempFolder();
        Assert.Equal(cause, SaveFailure.Describe(error, folder.Path));
    }
}
