using TugOfTunes.Game.Play;

namespace TugOfTunes.Bench;

/// <summary>
/// How close to its note time each press of the hard chart of "odd-friend" reaches the game, played by autoplay at the
/// default logic rate: the mean and the spread of (press time − note time), the press time being the frame whose
/// control step receives it and the note time counted from the moment both tracks started.
/// </summary>
public sealed class TimingMeasurement : IMeasurement
{
    public string Name => "timing";

    public string Summary => "bias and spread of autoplay's presses against the note times of a hard chart";

    public int Run(string[] args)
    {
        var play = SongPlay.Start("odd-friend", "hard");
        var autoplay = play.Game.SceneObject.GetComponent<Autoplay>()!;
        while (play.Game.coroutineEnabled) play.Runner.Frame();
        var offsets = autoplay.pressOffsets.Select(s => s * 1000).ToList();
        if (offsets.Count != play.PlayerNotes)
        {
            Console.Error.WriteLine($"autoplay pressed {offsets.Count} times for {play.PlayerNotes} notes");
            return 1;
        }
        var mean = offsets.Average();
        var spread = Math.Sqrt(offsets.Sum(o => (o - mean) * (o - mean)) / offsets.Count);
        Console.WriteLine($"{offsets.Count} presses, from {offsets.Min():F2} to {offsets.Max():F2} ms");
        Console.WriteLine($"timing: bias {mean:F2} ms, spread {spread:F2} ms");
        return 0;
    }
}
