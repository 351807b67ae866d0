namespace TugOfTunes.Music;

public enum Wave
{
    Saw,
    Square,
    Pulse,
    Triangle,
}

/// <summary>
/// A week's sound: the tempo range its songs keep to, its default mode and chord style, and the timbres of
/// its instruments, among them the colour no other week has. Every song of a week names the week's palette, so a
/// week sounds like one place.
/// </summary>
public sealed record Palette(
    string Name,
    int Week,
    int MinTempo,
    int MaxTempo,
    string Scale,
    Comp Comp,
    Wave PadWave,
    float PadCutoff,
    Wave BassWave,
    float BassCutoff,
    int ArpSteps,
    float KickStart,
    float KickDecay,
    float SnareTone,
    float HatDecay,
    int EchoSteps,
    float EchoFeedback,
    float Vibrato,
    Timbre Colour)
{
    public static IReadOnlyList<Palette> All { get; } =
    [
        new("meadow", 0, 88, 112, "major", Comp.Pad, Wave.Triangle, 1800, Wave.Triangle, 600,
            2, 120, 0.30f, 190, 0.035f, 6, 0.30f, 0.25f, Timbre.Pluck),
        new("paper", 1, 100, 122, "mixolydian", Comp.Arp, Wave.Square, 2200, Wave.Square, 500,
            2, 130, 0.28f, 200, 0.030f, 3, 0.25f, 0.30f, Timbre.Mallet),
        new("lantern", 2, 108, 130, "dorian", Comp.Pad, Wave.Saw, 1400, Wave.Saw, 450,
            2, 110, 0.34f, 170, 0.045f, 6, 0.35f, 0.35f, Timbre.Bell),
        new("brass", 3, 116, 138, "minor", Comp.Stab, Wave.Saw, 2600, Wave.Square, 700,
            2, 140, 0.26f, 210, 0.030f, 4, 0.25f, 0.30f, Timbre.Brass),
        new("harbor", 4, 122, 144, "major", Comp.Arp, Wave.Triangle, 3000, Wave.Saw, 550,
            1, 125, 0.30f, 185, 0.040f, 6, 0.30f, 0.40f, Timbre.Organ),
        new("frost", 5, 128, 150, "lydian", Comp.Arp, Wave.Pulse, 3400, Wave.Triangle, 500,
            1, 115, 0.32f, 230, 0.025f, 3, 0.40f, 0.25f, Timbre.Glass),
        new("clockwork", 6, 134, 156, "harmonic", Comp.Stab, Wave.Square, 2000, Wave.Pulse, 650,
            2, 150, 0.22f, 240, 0.020f, 2, 0.20f, 0.20f, Timbre.Harpsichord),
        new("mirage", 7, 140, 162, "phrygian", Comp.Pad, Wave.Saw, 1700, Wave.Saw, 480,
            1, 105, 0.36f, 160, 0.050f, 6, 0.35f, 0.45f, Timbre.Reed),
        new("storm", 8, 148, 176, "minor", Comp.Arp, Wave.Saw, 2800, Wave.Square, 800,
            1, 145, 0.24f, 220, 0.030f, 3, 0.30f, 0.35f, Timbre.Supersaw),
    ];

    public static bool TryGet(string name, out Palette palette)
    {
        palette = All.FirstOrDefault(p => p.Name == name)!;
        return palette is not null;
    }
}
