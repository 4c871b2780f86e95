using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Global shader parameters by name, read by every material when the world is drawn
/// (the colour filter: "_ColorBlend1_2", "_PassText1", "_PassText2", "_BallFilter1", "_BallFilter2").</summary>
public static class Shader
{
    public const string ColorBlend = "_ColorBlend1_2";
    public const string PassTexture1 = "_PassText1";
    public const string PassTexture2 = "_PassText2";
    public const string BallFilter1 = "_BallFilter1";
    public const string BallFilter2 = "_BallFilter2";

    private static readonly Dictionary<string, float> Floats = new();
    private static readonly Dictionary<string, Color> Colors = new();
    private static readonly Dictionary<string, Texture2D?> Textures = new();
    private static readonly Dictionary<string, Vector4> Vectors = new();

    /// <summary>Bumped on every write, so the renderer knows when to re-read.</summary>
    public static int Version { get; private set; }

    public static void SetGlobalFloat(string name, float value) { Floats[name] = value; Version++; }
    public static void SetGlobalColor(string name, Color value) { Colors[name] = value; Version++; }
    public static void SetGlobalTexture(string name, Texture2D? value) { Textures[name] = value; Version++; }
    public static void SetGlobalVector(string name, Vector4 value) { Vectors[name] = value; Version++; }

    public static float GetGlobalFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public static Color GetGlobalColor(string name) => Colors.TryGetValue(name, out var v) ? v : Color.White;
    public static Texture2D? GetGlobalTexture(string name) => Textures.TryGetValue(name, out var v) ? v : null;
    public static Vector4 GetGlobalVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public static bool HasGlobal(string name) =>
        Floats.ContainsKey(name) || Colors.ContainsKey(name) || Textures.ContainsKey(name) || Vectors.ContainsKey(name);

    /// <summary>Forgets every global (tests and scene resets).</summary>
    public static void ClearGlobals()
    {
        Floats.Clear();
        Colors.Clear();
        Textures.Clear();
        Vectors.Clear();
        Version++;
    }
}

/// <summary>Scene-wide light and fog used by the world shader. The world's y is up; the light direction is the
/// way the light travels.</summary>
public static class RenderSettings
{
    public static Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
    public static Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);
    public static Color AmbientLight { get; set; } = new(0.36f, 0.38f, 0.46f);
    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.1f, 0.1f, 0.16f);
    public static float FogStartDistance { get; set; } = 30f;
    public static float FogEndDistance { get; set; } = 120f;
}
