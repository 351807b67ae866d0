/*
 * Turns a complex signal, held as separate real and imaginary arrays, into its unscaled forward
 * spectrum. Samples are first put in bit-reversed order, then merged in blocks of doubling length
 * until one block spans the array.
 */
namespace TugOfTunes.Music.Analysis;

/// <summary>An in-place radix-2 fast Fourier transform; the length is a power of two.</summary>
static class Fft
{
    public static void Transform(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            // Adds one to j with the carry running from the top bit down, so j stays i with its
            // bits reversed: for n = 8 it goes 4, 2, 6, 1.
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            var (wRe, wIm) = (Math.Cos(angle), Math.Sin(angle));
            for (var start = 0; start < n; start += length)
            {
                double uRe = 1, uIm = 0;
                for (var k = 0; k < length / 2; k++)
                {
                    var a = start + k;
                    var b = a + length / 2;
                    var tRe = re[b] * uRe - im[b] * uIm;
                    var tIm = re[b] * uIm + im[b] * uRe;
                    re[b] = re[a] - tRe;
                    im[b] = im[a] - tIm;
                    re[a] += tRe;
                    im[a] += tIm;
                    (uRe, uIm) = (uRe * wRe - uIm * wIm, uRe * wIm + uIm * wRe);
                }
            }
        }
    }
}
