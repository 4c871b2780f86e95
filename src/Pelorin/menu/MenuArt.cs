using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The menu's pictures made in code once per runtime: the play icon, the padlock and the cover
/// placeholder shown until (or instead of) a song's cover; and the intro's jingle, made once.</summary>
public static class MenuArt
{
    public const string TAG = nameof(MenuArt);

    public static readonly Color Background = new(0.05f, 0.04f, 0.13f);
    public static readonly Color CardColor = new(0.12f, 0.11f, 0.25f, 0.96f);
    public static readonly Color Accent = new(1f, 0.36f, 0.62f);
    public static readonly Color PlayColor = new(0.35f, 0.86f, 0.55f);
    public static readonly Color UnlockColor = new(1f, 0.72f, 0.25f);
    public static readonly Color Ink = new(1f, 1f, 1f);
    public static readonly Color Dim = new(0.78f, 0.78f, 0.9f);

    // The textures belong to the runtime that shows them (they are destroyed with its scenes' objects).
    private sealed class Textures
    {
        public Texture2D? Play, Lock, Placeholder;
    }

    private static Textures T => EngineRuntime.Current.Services.GetOrAdd(_ => new Textures());

    // Samples that are never written after they are made: one copy serves every runtime.
    private static readonly Lazy<AudioClip> _jingle = new(MakeJingle);

    /// <summary>The intro's jingle: a rising arpeggio with a shimmering chord at its end.</summary>
    public static AudioClip Jingle() => _jingle.Value;

    private static AudioClip MakeJingle()
    {
        const int rate = 44100;
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        float length = 2.6f;
        int n = (int)(length * rate);
        var s = new float[n * 2];
        for (int k = 0; k < notes.Length; k++)
        {
            float start = k * 0.16f;
            float hold = k == notes.Length - 1 ? 2f : 1.2f;
            int i0 = (int)(start * rate), i1 = Math.Min(n, (int)((start + hold) * rate));
            for (int i = i0; i < i1; i++)
            {
                float t = (i - i0) / (float)rate;
                float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * (k == notes.Length - 1 ? 1.6f : 3.2f));
                float f = notes[k];
                float v = (MathF.Sin(2f * MathF.PI * f * t) + 0.35f * MathF.Sin(4f * MathF.PI * f * t) + 0.12f * MathF.Sin(6f * MathF.PI * f * t)) * env * 0.22f;
                // A slight spread between the ears.
                s[2 * i] += v * (1f - 0.15f * k / notes.Length);
                s[2 * i + 1] += v * (0.85f + 0.15f * k / notes.Length);
            }
        }
        return new AudioClip("Jingle", s, 2, rate);
    }

    public static Texture2D PlayIcon() => T.Play is { IsDestroyed: false } p ? p : T.Play = Paint(64, "PlayIcon", (u, v) =>
        // A triangle pointing right, its centre of mass in the middle.
        u > -0.55f && v > -0.8f + 0f && MathF.Abs(v) < (0.75f - (u + 0.55f) * 0.55f) ? 1f : 0f);

    public static Texture2D LockIcon() => T.Lock is { IsDestroyed: false } l ? l : T.Lock = Paint(64, "LockIcon", (u, v) =>
    {
        bool body = MathF.Abs(u) < 0.62f && v > -0.1f && v < 0.85f;
        float r = MathF.Sqrt(u * u + (v + 0.1f) * (v + 0.1f));
        bool shackle = v < -0.1f && r < 0.5f && r > 0.3f;
        bool hole = MathF.Abs(u) < 0.09f && v > 0.2f && v < 0.55f;
        return (body || shackle) && !hole ? 1f : 0f;
    });

    /// <summary>A dark disc with a note on a gradient: the cover of a song whose cover is not (yet) there.</summary>
    public static Texture2D CoverPlaceholder()
    {
        if (T.Placeholder is { IsDestroyed: false } kept) return kept;
        const int size = 128;
        var tex = new Texture2D(size, size, null, "CoverPlaceholder");
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = x / (float)size * 2f - 1f, v = y / (float)size * 2f - 1f;
            var c = Color.Lerp(new Color(0.25f, 0.2f, 0.5f), new Color(0.1f, 0.35f, 0.5f), (u - v + 2f) / 4f);
            float r = MathF.Sqrt(u * u + v * v);
            if (r < 0.62f) c = Color.Lerp(c, new Color(0.06f, 0.05f, 0.14f), 0.85f);
            // A quaver: head, stem, flag.
            float hx = u + 0.12f, hy = v - 0.22f;
            bool head = hx * hx / 0.03f + hy * hy / 0.018f < 1f;
            bool stem = u > 0.02f && u < 0.08f && v > -0.4f && v < 0.22f;
            bool flag = v > -0.4f && v < -0.25f && u > 0.02f && u < 0.28f - (v + 0.4f);
            if (head || stem || flag) c = new Color(0.85f, 0.8f, 1f);
            tex.SetPixel(x, y, c);
        }
        return T.Placeholder = tex;
    }

    /// <summary>
    /// Paints white pixels whose alpha is the share of the pixel inside the shape, so edges are
    /// smooth and a tint can give the colour. The shape function receives u and v between -1 and 1.
    /// </summary>
    private static Texture2D Paint(int size, string name, Func<float, float, float> inside)
    {
        var tex = new Texture2D(size, size, null, name);
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int n = 0;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                // Samples sit at the centres of a 4 by 4 grid in the pixel, which keeps the
                // picture symmetric about zero.
                float u = (x + (sx + 0.5f) / ss) / size * 2f - 1f;
                float v = (y + (sy + 0.5f) / ss) / size * 2f - 1f;
                if (inside(u, v) > 0.5f) n++;
            }
            // With 10 of 16 samples inside, for example, alpha is 0.625.
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, n / (float)(ss * ss)));
        }
        return tex;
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
