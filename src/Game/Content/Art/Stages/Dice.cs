namespace TugOfTunes.Game.Content.Art;

/// <summary>A tiny seeded number source (xorshift) for scattering stars, windows and crowds: the same seed always
/// gives the same scatter, so pictures never change between runs or runtime versions.</summary>
public struct Dice(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) / 16777216f;
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
