using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Small textures and sounds of the game scene, made in code.</summary>
public static class SceneArt
{
    public const string TAG = "SceneArt";

    private const int Rate = 44100;

    /// <summary>A short bright click with a falling pitch: the beat sound of a caught ball.</summary>
    public static AudioClip BeatClip()
    {
        int n = Rate / 8;
        var s = new float[n * 2];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-t * 38f);
            phase += 2 * Math.PI * (1400.0 - 900.0 * Math.Min(1.0, t * 12.0)) / Rate;
            float v = (float)Math.Sin(phase) * env * 0.55f + (float)Math.Sin(phase * 2.01) * env * 0.2f;
            s[2 * i] = s[2 * i + 1] = v;
        }
        return new AudioClip("Beat", s, 2, Rate);
    }

    /// <summary>A low falling tone: the sound of a lost run.</summary>
    public static AudioClip FailClip()
    {
        int n = Rate * 7 / 10;
        var s = new float[n * 2];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 4f);
            phase += 2 * Math.PI * (220.0 * Math.Pow(0.35, t / 0.7)) / Rate;
            float v = (float)(Math.Sin(phase) + 0.3 * Math.Sign(Math.Sin(phase * 0.5))) * env * 0.4f;
            s[2 * i] = s[2 * i + 1] = v;
        }
        return new AudioClip("Fail", s, 2, Rate);
    }

    /// <summary>A vertical gradient texture from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture2D Gradient(string name, Color top, Color bottom, int height = 64)
    {
        var px = new byte[4 * 4 * height];
        for (int y = 0; y < height; y++)
        {
            float k = height == 1 ? 0f : (float)y / (height - 1);
            var c = new Color(top.r + (bottom.r - top.r) * k, top.g + (bottom.g - top.g) * k, top.b + (bottom.b - top.b) * k, 1f);
            for (int x = 0; x < 4; x++)
            {
                int i = 4 * (y * 4 + x);
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(4, height, px, name);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Filter gradients beyond the shared schemes (top, bottom).</summary>
    public static Texture2D[] ExtraFilters() => new[]
    {
        Gradient("ColorFilterX0", new Color(1f, 0.55f, 0.3f), new Color(1f, 0.9f, 0.45f)),   // sunset orange
        Gradient("ColorFilterX1", new Color(0.3f, 0.95f, 0.85f), new Color(0.4f, 0.55f, 1f)),  // aqua to indigo
        Gradient("ColorFilterX2", new Color(1f, 0.4f, 0.45f), new Color(0.75f, 0.4f, 1f)),     // coral to purple
        Gradient("ColorFilterX3", new Color(0.75f, 0.95f, 1f), new Color(0.45f, 0.7f, 1f)),    // ice
    };

    public static readonly Color[] ExtraBallColors =
    {
        new(0.35f, 0.6f, 1f), new(1f, 0.4f, 0.8f), new(0.55f, 1f, 0.45f), new(1f, 0.3f, 0.3f),
    };

    public static readonly Color[] ExtraCharacterColors =
    {
        new(1f, 0.95f, 0.88f), new(0.9f, 1f, 0.98f), new(1f, 0.92f, 0.92f), new(0.92f, 0.96f, 1f),
    };

    /// <summary>A dark floor tile with bright grid lines at its edges, repeated over the floor.</summary>
    public static Texture2D GridTexture(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "FloorGrid");
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool line = x < 2 || y < 2;
            float glow = MathF.Max(MathF.Max(0f, 1f - MathF.Min(x, size - x) / 6f), MathF.Max(0f, 1f - MathF.Min(y, size - y) / 6f));
            var c = line ? new Color(0.55f, 0.65f, 1f) : new Color(0.08f + 0.2f * glow, 0.09f + 0.22f * glow, 0.16f + 0.4f * glow);
            tex.SetPixel(x, y, c);
        }
        return tex;
    }

    /// <summary>A gold five-pointed star with soft edges on a clear ground: the picture of a reached star.</summary>
    public static Texture2D StarTexture(int size = 64)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int inside = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                float u = (x + (sx + 0.5f) / ss) / size * 2f - 1f;
                float v = (y + (sy + 0.5f) / ss) / size * 2f - 1f;
                if (InStar(u, v * 1.05f + 0.06f)) inside++;
            }
            float a = inside / (float)(ss * ss);
            float shine = 1f - (float)y / size * 0.35f;
            int i = 4 * (y * size + x);
            px[i] = ToByte(1f * shine);
            px[i + 1] = ToByte(0.84f * shine);
            px[i + 2] = ToByte(0.28f * shine);
            px[i + 3] = ToByte(a);
        }
        return new Texture2D(size, size, px, "StarHighlighted");
    }

    /// <summary>Whether (u, v) in [-1, 1]² (v down) lies inside a star pointing up.</summary>
    private static bool InStar(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.98f) return false;
        float a = MathF.Atan2(u, -v); // 0 at the top point
        float sector = MathF.PI * 2f / 5f;
        float k = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f); // 1 at a point, 0 between
        float edge = 0.4f + (0.98f - 0.4f) * k;
        return r <= edge;
    }
}
