using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Tests.Platform;

[Collection(ProcessWideCollection.Name)]
public sealed class LogTests
{
    [Fact]
    public void DebugLinesAreKeptOnlyWhenVerbose()
    {
        Log.TakeCaptured();
        try
        {
            Log.Debug("quiet contact");
            Log.Info("kept information");
            Log.Verbose = true;
            Log.Debug("loud contact");
        }
        finally
        {
            Log.Verbose = false;
        }

        Assert.Equal(["[info] kept information", "[debug] loud contact"], Log.TakeCaptured());
    }
}
