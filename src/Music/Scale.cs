namespace TugOfTunes.Music;

/// <summary>A seven-note mode; degrees count from 1 at the tonic and run on through the octaves.</summary>
public sealed class Scale
{
    static readonly Dictionary<string, int[]> Modes = new(StringComparer.Ordinal)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
        ["harmonic"] = [0, 2, 3, 5, 7, 8, 11],
    };

    readonly int[] steps;

    Scale(string name, int[] steps)
    {
        Name = name;
        this.steps = steps;
    }

    public string Name { get; }

    public static bool TryGet(string name, out Scale scale)
    {
        if (Modes.TryGetValue(name, out var s))
        {
            scale = new Scale(name, s);
            return true;
        }
        scale = null!;
        return false;
    }

    public static Scale Get(string name) =>
        TryGet(name, out var scale) ? scale : throw new ArgumentException($"unknown scale '{name}'", nameof(name));

    /// <summary>Semitones above the tonic of a degree (1 = tonic, 8 = tonic an octave up, 0 = the seventh below).</summary>
    public int Semitones(int degree)
    {
        var index = degree - 1;
        var octave = (int)Math.Floor(index / 7.0);
        return 12 * octave + steps[index - 7 * octave];
    }
}
