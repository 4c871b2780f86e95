/*
 * Shrinks or enlarges RGBA8 pixel data on the CPU and puts the result back into the same texture
 * object. scale checks its arguments, has Resample build a new pixel array, then hands that to
 * Reinitialize. Resample copies single texels for Point; otherwise it prepares one or more levels
 * with HalveBytes, ToFloat and Halve, and reads them through Sample. The class holds no mutable
 * state, and the source array is only read.
 */
namespace Pelorin.Engine;

/// <summary>Resizes textures in place on the CPU. Trilinear: a mip chain of 2×2 box averages, bilinear
/// samples from the two levels around the scale factor, blended by the fractional level.</summary>
public static class TextureScaler
{
    public const string TAG = nameof(TextureScaler);

    /// <summary>Resamples <paramref name="tex"/> to <paramref name="width"/> × <paramref name="height"/> with
    /// the given filter; the texture object stays the same, its size and pixels change.</summary>
    public static void scale(Texture2D tex, int width, int height, FilterMode mode = FilterMode.Trilinear)
    {
        ArgumentNullException.ThrowIfNull(tex);
        // Checked before resampling because Destroy empties Pixels but leaves Width and Height, so
        // Resample would index past the end of the array.
        if (tex.IsDestroyed) throw new InvalidOperationException("The texture has been destroyed.");
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "The target size must be positive.");
        // The mode stays on the texture, so it also decides how later scaled drawing samples it.
        tex.FilterMode = mode;
        var result = Resample(tex.Pixels, tex.Width, tex.Height, width, height, mode);
        // Reinitialize keeps this array without copying it and raises Version, which makes the GPU
        // copy refresh.
        tex.Reinitialize(width, height, result);
    }

    /// <summary>
    /// Expects src to hold sw * sh * 4 bytes and all sizes to be at least 1; returns a new array of
    /// dw * dh * 4 bytes.
    /// </summary>
    internal static byte[] Resample(byte[] src, int sw, int sh, int dw, int dh, FilterMode mode)
    {
        var dst = new byte[dw * dh * 4];
        if (mode == FilterMode.Point)
        {
            for (int y = 0; y < dh; y++)
            {
                // Takes the source row under the target pixel's centre: 4 rows to 2 picks rows 1
                // and 3. The 0.5 makes the product a double, so it cannot overflow int.
                int sy = Math.Min(sh - 1, (int)((y + 0.5) * sh / dh));
                for (int x = 0; x < dw; x++)
                {
                    int sx = Math.Min(sw - 1, (int)((x + 0.5) * sw / dw));
                    Buffer.BlockCopy(src, (sy * sw + sx) * 4, dst, (y * dw + x) * 4, 4);
                }
            }
            return dst;
        }

        float lod = 0f;
        int need = 0;
        if (mode == FilterMode.Trilinear)
        {
            // The axis that shrinks most sets the level, and enlarging gives 0. For 4096 to 300 on
            // both sides the ratio is 13.65 and lod about 3.77.
            lod = MathF.Max(0f, MathF.Log2(MathF.Max((float)sw / dw, (float)sh / dh)));
            need = (int)MathF.Floor(lod) + 1;
        }
        // The levels above the two that are sampled are halved in bytes: a 4096 x 4096 image would be 256 MiB as
        // floats, its first half a quarter of its own size in bytes.
        int top = 0;
        // Stops at the lower sampled level. With lod 3.77, need is 4 and top ends at 3, leaving a
        // 512 x 512 image.
        while (top + 1 < need && (sw > 1 || sh > 1))
        {
            (src, sw, sh) = HalveBytes(src, sw, sh);
            top++;
        }
        var levels = new List<(float[] px, int w, int h)> { (ToFloat(src), sw, sh) };
        // Adds the upper level for Trilinear, 256 x 256 in that example. Bilinear has need 0 and
        // keeps the source alone.
        while (top + levels.Count <= need)
        {
            var (px, w, h) = levels[^1];
            if (w == 1 && h == 1) break;
            levels.Add(Halve(px, w, h));
        }

        // levels[0] is chain level top, hence the subtraction. If the chain ended at 1 x 1, both
        // indices meet and t becomes 0.
        int l0 = Math.Min((int)MathF.Floor(lod) - top, levels.Count - 1);
        int l1 = Math.Min(l0 + 1, levels.Count - 1);
        float t = l1 == l0 ? 0f : lod - MathF.Floor(lod);
        // Allocated outside the loops, since stack memory is released only when the method
        // returns.
        Span<float> a = stackalloc float[4];
        Span<float> b = stackalloc float[4];
        for (int y = 0; y < dh; y++)
        {
            float v = (y + 0.5f) / dh;
            for (int x = 0; x < dw; x++)
            {
                float u = (x + 0.5f) / dw;
                Sample(levels[l0], u, v, a);
                if (t > 0f) Sample(levels[l1], u, v, b);
                int o = (y * dw + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float val = t > 0f ? a[c] + (b[c] - a[c]) * t : a[c];
                    // Values are not negative, so adding 0.5 and truncating rounds to nearest:
                    // 127.6 becomes 128.
                    dst[o + c] = (byte)Math.Clamp((int)(val + 0.5f), 0, 255);
                }
            }
        }
        return dst;
    }

    private static float[] ToFloat(byte[] src)
    {
        var f = new float[src.Length];
        for (int i = 0; i < src.Length; i++) f[i] = src[i];
        return f;
    }

    // A 2 x 2 box average in bytes, rounded to nearest.
    private static (byte[] px, int w, int h) HalveBytes(byte[] px, int w, int h)
    {
        // An odd size rounds down, so width 5 gives 2 and the last column is left out. A side of 1
        // stays 1, its one texel read twice.
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var r = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                for (int c = 0; c < 4; c++)
                {
                    // Adding 2 before the shift rounds halves up: 10, 10, 11, 11 gives 11. The
                    // largest sum, 1020, still yields 255.
                    r[(y * nw + x) * 4 + c] = (byte)((px[(y0 * w + x0) * 4 + c] + px[(y0 * w + x1) * 4 + c]
                                                    + px[(y1 * w + x0) * 4 + c] + px[(y1 * w + x1) * 4 + c] + 2) >> 2);
                }
            }
        }
        return (r, nw, nh);
    }

    /// <summary>
    /// Same box as HalveBytes, but fractions are kept so that rounding waits until the final blend.
    /// </summary>
    private static (float[] px, int w, int h) Halve(float[] px, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var r = new float[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                for (int c = 0; c < 4; c++)
                {
                    r[(y * nw + x) * 4 + c] = 0.25f * (px[(y0 * w + x0) * 4 + c] + px[(y0 * w + x1) * 4 + c]
                                                      + px[(y1 * w + x0) * 4 + c] + px[(y1 * w + x1) * 4 + c]);
                }
            }
        }
        return (r, nw, nh);
    }

    private static void Sample((float[] px, int w, int h) level, float u, float v, Span<float> outp)
    {
        var (px, w, h) = level;
        // Texel centres lie at half positions, so u = 0.25 on a width of 2 lands exactly on texel
        // 0.
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // x1 and the weights must come from the unclamped x0. At fx = -0.25, x0 is -1 and x1 is 0;
        // after clamping both are texel 0, so the edge colour simply extends.
        int x1 = Math.Clamp(x0 + 1, 0, w - 1), y1 = Math.Clamp(y0 + 1, 0, h - 1);
        x0 = Math.Clamp(x0, 0, w - 1);
        y0 = Math.Clamp(y0, 0, h - 1);
        for (int c = 0; c < 4; c++)
        {
            float p00 = px[(y0 * w + x0) * 4 + c], p10 = px[(y0 * w + x1) * 4 + c];
            float p01 = px[(y1 * w + x0) * 4 + c], p11 = px[(y1 * w + x1) * 4 + c];
            float top = p00 + (p10 - p00) * tx, bot = p01 + (p11 - p01) * tx;
            outp[c] = top + (bot - top) * ty;
        }
    }
}
