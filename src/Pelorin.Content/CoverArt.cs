namespace Pelorin.Content;

/// <summary>Draws a cover: a two-colour diagonal gradient with rings and stripes, from a seed. The content tool
/// writes it as PNG for the packaged songs; the game draws the player's own songs' covers with it.</summary>
public static class CoverArt
{
    public const int Size = 256;

    /// <summary>The cover's pixels, RGBA, <see cref="Size"/> by <see cref="Size"/>, rows from the top.</summary>
    public static byte[] Pixels(int seed)
    {
        var rng = new Random(seed);
        double h1 = rng.NextDouble(), h2 = (h1 + 0.25 + rng.NextDouble() * 0.3) % 1.0;
        var c1 = Hsv(h1, 0.75, 0.95);
        var c2 = Hsv(h2, 0.85, 0.45);
        double cx = Size * (0.3 + rng.NextDouble() * 0.4), cy = Size * (0.3 + rng.NextDouble() * 0.4);
        double ring = 14 + rng.Next(18);
        int stripes = 5 + rng.Next(8);
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                double k = (x + y) / (2.0 * Size);
                double r = c1.r + (c2.r - c1.r) * k, g = c1.g + (c2.g - c1.g) * k, b = c1.b + (c2.b - c1.b) * k;
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                double ringMask = 0.5 + 0.5 * Math.Cos(d / ring * Math.PI * 2);
                double glow = Math.Exp(-d / (Size * 0.35));
                double stripe = ((x * stripes / Size) + (y * stripes / Size)) % 2 == 0 ? 0.06 : 0;
                double lum = 0.75 + 0.25 * ringMask * glow + stripe;
                int i = (y * Size + x) * 4;
                px[i] = Byte(r * lum + glow * 40);
                px[i + 1] = Byte(g * lum + glow * 30);
                px[i + 2] = Byte(b * lum + glow * 50);
                px[i + 3] = 255;
            }
        }
        return px;
    }

    private static byte Byte(double v) => (byte)Math.Clamp((int)v, 0, 255);

    private static (double r, double g, double b) Hsv(double h, double s, double v)
    {
        double c = v * s, x = c * (1 - Math.Abs(h * 6 % 2 - 1)), m = v - c;
        (double r, double g, double b) = (int)(h * 6) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((r + m) * 255, (g + m) * 255, (b + m) * 255);
    }
}
