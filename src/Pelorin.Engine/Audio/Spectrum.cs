/*
 * Turns the stretch of samples that ends just before a ring position into one magnitude per output
 * band. Compute unrolls that stretch from the ring, weights it with the table from GetWindow,
 * transforms it in place with Fft and scales the lower half of the result. Calls on one instance
 * share the working buffers and the table cache, so they must not overlap. The output length must
 * be a power of two, and twice that length must fit in the ring.
 */
namespace Pelorin.Engine;

/// <summary>Windowed FFT magnitudes over a ring of samples. Window tables are made once per size and kind;
/// the working buffers are made once, so a call allocates nothing after the first of its kind.</summary>
internal sealed class Spectrum
{
    private readonly int _ringLength;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly Dictionary<(int, FFTWindow), (float[] table, float sum)> _windows = new();

    public Spectrum(int ringLength)
    {
        _ringLength = ringLength;
        _re = new float[ringLength];
        _im = new float[ringLength];
    }

    public void Compute(float[] ring, int ringPos, float[] output, FFTWindow window)
    {
        int bands = output.Length;
        int size = bands * 2;
        var (table, sum) = GetWindow(size, window);
        int start = ringPos - size;
        // The stretch may straddle the ring's end: with a ring of 8192, a position of 100 and 1024
        // bands, start is 100 - 2048 = -1948, which wraps to 6244, and the read returns to index 0
        // at i = 1948.
        if (start < 0) start += _ringLength;
        for (int i = 0; i < size; i++)
        {
            int j = start + i;
            if (j >= _ringLength) j -= _ringLength;
            _re[i] = ring[j] * table[i];
            // The previous call left its transform here, so the imaginary part must be cleared for
            // real input.
            _im[i] = 0;
        }
        Fft(_re, _im, size);
        // Dividing by the window's sum makes levels comparable across sizes and kinds: a constant
        // signal of 1 gives 1 in band 0.
        float scale = 1f / sum;
        for (int k = 0; k < bands; k++)
            output[k] = MathF.Sqrt(_re[k] * _re[k] + _im[k] * _im[k]) * scale;
    }

    private (float[] table, float sum) GetWindow(int size, FFTWindow kind)
    {
        if (_windows.TryGetValue((size, kind), out var w)) return w;
        var t = new float[size];
        double sum = 0;
        for (int i = 0; i < size; i++)
        {
            double x = (double)i / (size - 1);
            double v = kind switch
            {
                FFTWindow.Rectangular => 1.0,
                FFTWindow.Triangle => 1.0 - Math.Abs(2 * x - 1),
                FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(2 * Math.PI * x),
                FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(2 * Math.PI * x),
                FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(2 * Math.PI * x) + 0.08 * Math.Cos(4 * Math.PI * x),
                _ => 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * x) + 0.14128 * Math.Cos(4 * Math.PI * x) - 0.01168 * Math.Cos(6 * Math.PI * x),
            };
            t[i] = (float)v;
            sum += v;
        }
        // With one band the size is 2, and Triangle and Hanning are zero at both ends; the floor
        // keeps the scale finite.
        w = (t, (float)Math.Max(sum, 1e-9));
        _windows[(size, kind)] = w;
        return w;
    }

    /// <summary>In-place iterative radix-2 FFT of the first <paramref name="n"/> values.</summary>
    private static void Fft(float[] re, float[] im, int n)
    {
        // Bit-reversal reordering, with j counting as i does but from the top bit down: for n = 8,
        // index 1 (001) swaps with 4 (100). The i < j test keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            float wr = (float)Math.Cos(ang), wi = (float)Math.Sin(ang);
            int half = len >> 1;
            for (int i = 0; i < n; i += len)
            {
                float cr = 1, ci = 0;
                for (int k = 0; k < half; k++)
                {
                    int a = i + k, b = a + half;
                    float tr = re[b] * cr - im[b] * ci;
                    float ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    // The factor turns by one step through multiplication, sparing a sine and
                    // cosine per k; nr waits because ci still needs the old cr.
                    float nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
