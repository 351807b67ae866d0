using System.Numerics;

namespace TugOfTunes.Music;

/// <summary>Where a recording's energy lies in frequency: how bright a mix is, measured the same way on every song.</summary>
public static class Spectrum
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
        var bins = new Complex[Size];
        var edge = (int)Math.Ceiling(hz * Size / sampleRate);
        var floor = (int)Math.Ceiling(20.0 * Size / sampleRate);
        double high = 0, all = 0;
        for (var start = 0; start + Size <= frames; start += Size)
        {
            for (var c = 0; c < 2; c++)
            {
                for (var i = 0; i < Size; i++)
                {
                    bins[i] = new Complex(interleavedStereo[2 * (start + i) + c] * Window[i], 0);
                }
                Transform(bins);
                for (var k = floor; k <= Size / 2; k++)
                {
                    var e = bins[k].Real * bins[k].Real + bins[k].Imaginary * bins[k].Imaginary;
                    all += e;
                    high += k >= edge ? e : 0;
                }
            }
        }
        return all > 0 ? high / all : 0;
    }

    /// <summary>In-place radix-2 transform; the length is a power of two.</summary>
    static void Transform(Complex[] x)
    {
        var n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j |= bit;
            if (i < j)
            {
                (x[i], x[j]) = (x[j], x[i]);
            }
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var turn = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    var even = x[i + k];
                    var odd = x[i + k + length / 2] * w;
                    x[i + k] = even + odd;
                    x[i + k + length / 2] = even - odd;
                    w *= turn;
                }
            }
        }
    }
}
