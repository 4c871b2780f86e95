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

    private sealed class Star
    {
        public Texture2D? Texture;
    }

    /// <summary>A gold five-pointed star with soft edges on a clear ground: the picture of a reached star
    /// (made once per runtime, so reloading the scene adds no texture).</summary>
    public static Texture2D StarTexture()
    {
        var kept = EngineRuntime.Current.Services.GetOrAdd(_ => new Star());
        return kept.Texture is { IsDestroyed: false } t ? t : kept.Texture = MakeStar(64);
    }

    private static Texture2D MakeStar(int size)
    {
        var tex = new Texture2D(size, size, null, "StarHighlighted");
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
            tex.SetPixel(x, y, new Color(shine, 0.84f * shine, 0.28f * shine, a));
        }
        return tex;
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
