namespace Pelorin.Engine;

/// <summary>Low-pass filter for the audio sources on the same object (a two-pole resonant filter,
/// 12 dB per octave). Cutoff changes glide over a few milliseconds, so they never click.</summary>
public sealed class AudioLowPassFilter : Component
{
    public const string TAG = nameof(AudioLowPassFilter);
    private float _cutoff = 5000f;
    private float _q = 1f;
    private readonly List<AudioSource> _sources = new();

    /// <summary>Cutoff in Hz, 10 to 22000 (values near the output's Nyquist frequency pass nearly everything).</summary>
    public float CutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = float.IsFinite(value) ? Math.Clamp(value, 10f, 22000f) : 22000f;
    }

    /// <summary>Resonance Q, 0.5 to 10 (1: a gentle knee).</summary>
    public float LowpassResonanceQ
    {
        get => _q;
        set => _q = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 10f) : 1f;
    }

    protected override void OnEnable()
    {
        _sources.Clear();
        SceneObject.GetComponents(_sources);
        foreach (var s in _sources)
            if (s.IsActiveAndEnabled) s.AttachFilter(this);
    }

    protected override void OnDisable()
    {
        _sources.Clear();
        SceneObject.GetComponents(_sources);
        foreach (var s in _sources) s.DetachFilter(this);
    }
}

/// <summary>Stereo biquad low-pass (transposed direct form II) with a gliding cutoff.</summary>
internal struct BiquadLowPass
{
    private const int Block = 32;
    private float _b0, _b1, _b2, _a1, _a2;
    private float _zl1, _zl2, _zr1, _zr2;
    private float _current, _q, _rate;

    public void Reset(float cutoff)
    {
        _zl1 = _zl2 = _zr1 = _zr2 = 0;
        _current = cutoff;
        _rate = 0;
    }

    /// <summary>Filters <paramref name="frames"/> interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo, int frames, float target, float q, int rate)
    {
        float limit = rate * 0.45f;
        target = Math.Min(target, limit);
        if (_current <= 0) _current = target;
        // Per block, move the cutoff a fixed share of the way in the log domain (about 5 ms time constant).
        float glide = 1f - MathF.Exp(-Block / (0.005f * rate));
        for (int start = 0; start < frames; start += Block)
        {
            if (_rate != rate || _current != target || _q != q)
            {
                if (_rate == rate && _q == q)
                {
                    float lc = MathF.Log(_current), lt = MathF.Log(target);
                    lc += (lt - lc) * glide;
                    _current = MathF.Abs(lc - lt) < 1e-4f ? target : MathF.Exp(lc);
                }
                _rate = rate;
                _q = q;
                Compute(Math.Min(_current, limit), q, rate);
            }
            int end = Math.Min(frames, start + Block);
            for (int i = start; i < end; i++)
            {
                float xl = stereo[2 * i], xr = stereo[2 * i + 1];
                float yl = _b0 * xl + _zl1;
                _zl1 = _b1 * xl - _a1 * yl + _zl2;
                _zl2 = _b2 * xl - _a2 * yl;
                float yr = _b0 * xr + _zr1;
                _zr1 = _b1 * xr - _a1 * yr + _zr2;
                _zr2 = _b2 * xr - _a2 * yr;
                stereo[2 * i] = yl;
                stereo[2 * i + 1] = yr;
            }
        }
        // Keep denormals away in long silences.
        if (MathF.Abs(_zl1) < 1e-20f) _zl1 = 0;
        if (MathF.Abs(_zl2) < 1e-20f) _zl2 = 0;
        if (MathF.Abs(_zr1) < 1e-20f) _zr1 = 0;
        if (MathF.Abs(_zr2) < 1e-20f) _zr2 = 0;
    }

    private void Compute(float cutoff, float q, int rate)
    {
        double w0 = 2 * Math.PI * cutoff / rate;
        double cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = (float)((1 - cos) / 2 / a0);
        _b1 = (float)((1 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }
}
