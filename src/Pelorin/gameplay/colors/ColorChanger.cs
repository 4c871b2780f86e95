using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Drives the world's colour scheme through the global colour-filter parameters: each change blends
/// from the current filter to the next over about a second and gives the avatar the next colour at once.</summary>
public sealed class ColorChanger : Component
{
    public const string TAG = nameof(ColorChanger);

    public const string COLOR_BLEND = "_ColorBlend1_2";
    public const string PASS_TEXT1 = "_PassText1";
    public const string PASS_TEXT2 = "_PassText2";
    public const string BALL_FILTER1 = "_BallFilter1";
    public const string BALL_FILTER2 = "_BallFilter2";
    public const string EMIS_COLOR = "_EmisColor";

    public Texture2D[] colorFilter = Array.Empty<Texture2D>();
    public Color[] ballFilter = Array.Empty<Color>();
    public Color[] characterFilter = Array.Empty<Color>();

    public Texture2D? filter1;
    public Texture2D? filter2;
    public Color ballFilter1;
    public Color ballFilter2;
    public Color characterColor;

    public Material? characterMaterial;
    public Material? katanaMaterial;
    public Material? katanaGlowMaterial;

    public int i;
    public int dir = 1;
    public float j;

    public bool DebugMode;
    public int n1;
    public int n2;
    public float blend;

    // The blend into the next scheme: one step a frame, the first at once and the others after the frame's
    // updates (a stepped animation without a routine to allocate on every colour change).
    private bool _blending;
    private int _blendFrame;
    private float _blendT;

    /// <summary>How long a blend lasts with reduced motion, in seconds (one second otherwise).</summary>
    public const float ReducedBlendSeconds = 3f;

    private bool Reduced => SceneObject.Runtime.Services.TryGet<DisplayPreferences>()?.ReduceMotion ?? false;

    /// <summary>Whether a blend into the next scheme is running.</summary>
    public bool IsBlending => _blending;

    /// <summary>The running blend's value.</summary>
    public float BlendValue { get; private set; }

    protected override void Start()
    {
        SelectScheme(i);
        Shader.SetGlobalFloat(COLOR_BLEND, 0f);
        PushGlobals();
        SetCharacterColors(characterColor);
    }

    /// <summary>Scheme k: filters k and k + 1, ball colours k and k + 1, avatar colour k (each modulo its list).</summary>
    public void SelectScheme(int k)
    {
        int nc = colorFilter.Length;
        int nb = ballFilter.Length;
        if (nc > 0)
        {
            filter1 = colorFilter[Mod(k, nc)];
            filter2 = colorFilter[Mod(k + 1, nc)];
        }
        if (nb > 0)
        {
            ballFilter1 = ballFilter[Mod(k, nb)];
            ballFilter2 = ballFilter[Mod(k + 1, nb)];
            if (characterFilter.Length > 0) characterColor = characterFilter[Mod(k, nb) % characterFilter.Length];
        }
    }

    public void SetCharacterColors(Color c)
    {
        if (katanaMaterial != null) katanaMaterial.Color = c;
        if (characterMaterial != null) characterMaterial.Color = c;
        katanaGlowMaterial?.SetColor(EMIS_COLOR, c);
    }

    public void ChangeColor()
    {
        if (DebugMode) return;
        _blending = false;
        if (IsActiveAndEnabled) StartBlend();
        i++;
        SelectScheme(i);
        SetCharacterColors(characterColor);
    }

    /// <summary>While set, a running blend stands still (a practice waiting at a point of the song).</summary>
    public bool HoldBlend { get; set; }

    /// <summary>The schemes as they stand once <paramref name="changes"/> changes have happened since scheme
    /// <paramref name="first"/>, the last of them <paramref name="blendSeconds"/> seconds ago: what a run
    /// shows at that point of the song (a practice that starts there).</summary>
    public void Restore(int first, int changes, float blendSeconds)
    {
        _blending = false;
        i = first + changes;
        if (changes <= 0)
        {
            SelectScheme(i);
            BlendValue = 0f;
            Shader.SetGlobalFloat(COLOR_BLEND, 0f);
            PushGlobals();
            SetCharacterColors(characterColor);
            return;
        }
        // The last change blends from the scheme before it into this one; a finished blend rests just past 1.
        SelectScheme(i - 1);
        PushGlobals();
        _blendT = Math.Clamp(blendSeconds, 0f, FinishedBlend);
        BlendValue = _blendT;
        Shader.SetGlobalFloat(COLOR_BLEND, _blendT);
        _blending = _blendT <= 1f;
        _blendFrame = Time.FrameCount;
        SelectScheme(i);
        SetCharacterColors(characterColor);
    }

    /// <summary>Where a blend of 60 frames a second comes to rest.</summary>
    public const float FinishedBlend = 1f + 1f / 60f;

    private void StartBlend()
    {
        PushGlobals();
        _blendT = 0f;
        BlendValue = 0f;
        Shader.SetGlobalFloat(COLOR_BLEND, 0f);
        _blending = true;
        _blendFrame = Time.FrameCount;
        BlendStep();
    }

    private void BlendStep()
    {
        if (_blendT > 1f)
        {
            _blending = false;
            return;
        }
        _blendT += Time.DeltaTime * dir / (Reduced ? ReducedBlendSeconds : 1f);
        BlendValue = _blendT;
        Shader.SetGlobalFloat(COLOR_BLEND, _blendT);
    }

    protected override void LateUpdate()
    {
        if (_blending && !HoldBlend && Time.FrameCount > _blendFrame) BlendStep();
    }

    protected override void OnDisable() => _blending = false;

    protected override void Update()
    {
        if (!DebugMode) return;
        int nc = colorFilter.Length;
        int nb = ballFilter.Length;
        if (nc > 0)
        {
            filter1 = colorFilter[Mod(n1, nc)];
            filter2 = colorFilter[Mod(n2, nc)];
        }
        if (nb > 0)
        {
            ballFilter1 = ballFilter[Mod(n1, nb)];
            ballFilter2 = ballFilter[Mod(n2, nb)];
            if (characterFilter.Length > 0) characterColor = characterFilter[Mod(n1, nb) % characterFilter.Length];
        }
        Shader.SetGlobalFloat(COLOR_BLEND, blend);
        PushGlobals();
    }

    private void PushGlobals()
    {
        Shader.SetGlobalTexture(PASS_TEXT1, filter1);
        Shader.SetGlobalTexture(PASS_TEXT2, filter2);
        Shader.SetGlobalColor(BALL_FILTER1, ballFilter1);
        Shader.SetGlobalColor(BALL_FILTER2, ballFilter2);
    }

    private static int Mod(int k, int n)
    {
        int m = k % n;
        return m < 0 ? m + n : m;
    }
}
