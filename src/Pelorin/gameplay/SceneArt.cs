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

    /// <summary>The picture of a reached star, as the menu's cards show it.</summary>
    public static Texture2D StarTexture() => Menu.MenuArt.StarTexture();
}
