using System.Numerics;

namespace Pelorin.Engine;

/// <summary>Global shader parameters by name, read by every material when the world is drawn (the colour filter:
/// "_ColorBlend1_2", "_PassText1", "_PassText2", "_BallFilter1", "_BallFilter2"). Each runtime has its own
/// (<see cref="EngineRuntime.ShaderGlobals"/>); these members read and write those of the runtime the caller runs in.</summary>
public static class Shader
{
    public const string ColorBlend = "_ColorBlend1_2";
    public const string PassTexture1 = "_PassText1";
    public const string PassTexture2 = "_PassText2";
    public const string BallFilter1 = "_BallFilter1";
    public const string BallFilter2 = "_BallFilter2";

    private static ShaderGlobals G => EngineRuntime.Current.ShaderGlobals;

    /// <summary>Bumped on every write, so the renderer knows when to re-read.</summary>
    public static int Version => G.Version;

    public static void SetGlobalFloat(string name, float value) => G.SetFloat(name, value);
    public static void SetGlobalColor(string name, Color value) => G.SetColor(name, value);
    public static void SetGlobalTexture(string name, Texture2D? value) => G.SetTexture(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => G.SetVector(name, value);

    public static float GetGlobalFloat(string name) => G.GetFloat(name);
    public static Color GetGlobalColor(string name) => G.GetColor(name);
    public static Texture2D? GetGlobalTexture(string name) => G.GetTexture(name);
    public static Vector4 GetGlobalVector(string name) => G.GetVector(name);

    public static bool HasGlobal(string name) => G.Has(name);

    /// <summary>Forgets every global (tests and scene resets).</summary>
    public static void ClearGlobals() => G.Clear();
}

/// <summary>One runtime's global shader parameters.</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    /// <summary>Bumped on every write, so the renderer knows when to re-read.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool Has(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name) || _vectors.ContainsKey(name);

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
        _vectors.Clear();
        Version++;
    }
}

/// <summary>Scene-wide light and fog used by the world shader, as one runtime has them. The world's y is up; the
/// light direction is the way the light travels.</summary>
public sealed class SceneLighting
{
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);
    public Color AmbientLight { get; set; } = new(0.36f, 0.38f, 0.46f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.1f, 0.1f, 0.16f);
    public float FogStartDistance { get; set; } = 30f;
    public float FogEndDistance { get; set; } = 120f;
}

/// <summary>The light and fog of the runtime the caller runs in (<see cref="EngineRuntime.RenderSettings"/>).</summary>
public static class RenderSettings
{
    private static SceneLighting L => EngineRuntime.Current.RenderSettings;

    public static Vector3 LightDirection { get => L.LightDirection; set => L.LightDirection = value; }
    public static Color LightColor { get => L.LightColor; set => L.LightColor = value; }
    public static Color AmbientLight { get => L.AmbientLight; set => L.AmbientLight = value; }
    public static bool Fog { get => L.Fog; set => L.Fog = value; }
    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }
    public static float FogStartDistance { get => L.FogStartDistance; set => L.FogStartDistance = value; }
    public static float FogEndDistance { get => L.FogEndDistance; set => L.FogEndDistance = value; }
}
