using TugOfTunes.Music.Analysis;

namespace TugOfTunes.Music;

/// <summary>Where a recording's energy lies in frequency: how bright a mix is, measured the same way on every song.</summary>
public static class Brightness
{
    const int Size = 4096;
    static readonly double[] Window = Enumerable.Range(0, Size).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size)).ToArray();

    /// <summary>
    /// The share of the energy of interleaved stereo at or above <paramref name="hz"/>, over Hann-windowed blocks of
    /// 4096 frames (both channels, the lowest 20 Hz left out as no one hears them); 0 for silence.
    /// </summary>
    public static double ShareAbove(ReadOnlySpan<float> interleavedStereo, int sampleRate, double hz)
    {
        var frames = interleavedStereo.Length / 2;
        var re = new double[Size];
        var im = new double[Size];
        var edge = (int)Math.Ceiling(hz * Size / sampleRate);
        var floor = (int)Math.Ceiling(20.0 * Size / sampleRate);
        double high = 0, all = 0;
        for (var start = 0; start + Size <= frames; start += Size)
        {
            for (var c = 0; c < 2; c++)
            {
                for (var i = 0; i < Size; i++)
                {
                    re[i] = interleavedStereo[2 * (start + i) + c] * Window[i];
                    im[i] = 0;
                }
                Fft.Transform(re, im);
                for (var k = floor; k <= Size / 2; k++)
                {
                    var e = re[k] * re[k] + im[k] * im[k];
                    all += e;
                    high += k >= edge ? e : 0;
                }
            }
        }
        return all > 0 ? high / all : 0;
    }
}
