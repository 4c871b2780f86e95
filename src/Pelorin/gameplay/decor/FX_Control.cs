using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>An audio-reactive backdrop: sprites recoloured and faded with the music's power, objects pulsing
/// and turning, effects restarted on strong bass (at most four times a second), and the background and fog
/// switching between two colours on loud passages. "Sprites" are mesh renderers with their own materials.</summary>
public sealed class FX_Control : Component
{
    public const string TAG = nameof(FX_Control);

    public AudioSpectrumData? aData;
    public float lerpAudioDataPowerLow;
    public float lerpAudioDataPowerHight;
    public MeshRenderer[] sprRecolor = Array.Empty<MeshRenderer>();
    public MeshRenderer[] sprRecolorHalf = Array.Empty<MeshRenderer>();
    public MeshRenderer[] lightPower = Array.Empty<MeshRenderer>();
    public Transform[] scaleObjs = Array.Empty<Transform>();
    public Transform[] rotateObject = Array.Empty<Transform>();
    public ParticleSystem[] playEffects = Array.Empty<ParticleSystem>();
    public Color color1 = new(0.3f, 0.5f, 1f);
    public Color color2 = new(1f, 0.35f, 0.7f);
    public Color curColor;
    public float audioPower;
    public bool changeColor;
    public float counterTime;
    public float counterTimeRotate;
    public float rotDir = 1f;

    /// <summary>How many times the effects were restarted.</summary>
    public int EffectRestarts { get; private set; }

    protected override void Start() => curColor = color1;

    /// <summary>With reduced motion: the backdrop follows the music slowly and dimly, its colours stay, its
    /// effects restart at most once a second and its rings turn at half speed (no flash reaches a quarter of the
    /// view more than a few times a second).</summary>
    public bool reduced;

    /// <summary>Reduced motion's limits: the glow's and the recoloured sprites' greatest opacity, how fast they
    /// follow the music, and the shortest time between effect restarts.</summary>
    public const float ReducedGlow = 0.25f, ReducedAlpha = 0.35f, ReducedFollow = 2.5f, ReducedRestart = 1f;

    protected override void Update()
    {
        reduced = SceneObject.Runtime.Services.TryGet<DisplayPreferences>()?.ReduceMotion ?? false;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame over <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        counterTime -= dt;
        counterTimeRotate -= dt;
        float low = aData?.soundPowerLow ?? 0f;
        float high = aData?.soundPowerHight ?? 0f;

        float follow = reduced ? ReducedFollow : 7f;
        lerpAudioDataPowerLow = MathUtil.Lerp(lerpAudioDataPowerLow, low, dt * follow);
        if (lerpAudioDataPowerLow >= 0.075f && counterTime <= 0f) PlayEffects();
        lerpAudioDataPowerHight = MathUtil.Lerp(lerpAudioDataPowerHight, high, dt * follow);

        float m = Math.Clamp(lerpAudioDataPowerHight + lerpAudioDataPowerLow * 3.5f, 0f, 0.4f);
        audioPower = MathUtil.Lerp(audioPower, m + 0.2f, dt * (reduced ? ReducedFollow : 25f));

        if (reduced)
        {
            // The background and fog keep their colour.
            changeColor = false;
        }
        else if (audioPower >= 0.38f && !changeColor)
        {
            changeColor = true;
            curColor = curColor == color1 ? color2 : color1;
            var dim = new Color(curColor.r * 0.2f, curColor.g * 0.2f, curColor.b * 0.2f, 1f);
            var cam = Camera.GetMain(SceneObject.Runtime);
            if (cam != null) cam.BackgroundColor = dim;
            RenderSettings.FogColor = dim;
        }
        else if (audioPower <= 0.35f)
        {
            changeColor = false;
        }

        float alpha = reduced ? MathF.Min(audioPower, ReducedAlpha) : audioPower;
        var tint = curColor.WithAlpha(alpha);
        for (int k = 0; k < sprRecolor.Length; k++) SetColor(sprRecolor[k], tint);
        var half = curColor.WithAlpha(reduced ? ReducedAlpha + 0.3f : audioPower + 0.5f);
        for (int k = 0; k < sprRecolorHalf.Length; k++) SetColor(sprRecolorHalf[k], half);

        float s = 1f + (reduced ? 0.3f : audioPower) * 0.5f;
        for (int k = 0; k < scaleObjs.Length; k++) scaleObjs[k].LocalScale = new Vector3(s, s, 0f);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotDir * dt * (reduced ? 11f : 22f) * MathUtil.Deg2Rad);
        for (int k = 0; k < rotateObject.Length; k++) rotateObject[k].Rotation = turn * rotateObject[k].Rotation;

        float glow = lerpAudioDataPowerLow * lerpAudioDataPowerLow * 150f;
        if (reduced) glow = MathF.Min(glow, ReducedGlow);
        for (int k = 0; k < lightPower.Length; k++)
        {
            var mat = lightPower[k].Material;
            if (mat != null) mat.Color = mat.Color.WithAlpha(glow);
        }
    }

    public void PlayEffects()
    {
        for (int k = 0; k < playEffects.Length; k++)
        {
            playEffects[k].Clear(true);
            playEffects[k].Play(true);
        }
        counterTime = reduced ? ReducedRestart : 0.25f;
        EffectRestarts++;
    }

    public void ClearEffects()
    {
        for (int k = 0; k < playEffects.Length; k++) playEffects[k].Clear(true);
    }

    public void LightPowerUp()
    {
        if (reduced) return;
        for (int k = 0; k < lightPower.Length; k++)
        {
            var mat = lightPower[k].Material;
            if (mat != null) mat.Color = mat.Color.WithAlpha(1f);
        }
    }

    private static void SetColor(MeshRenderer r, Color c)
    {
        if (r.Material != null) r.Material.Color = c;
    }
}
