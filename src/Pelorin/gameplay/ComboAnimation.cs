using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The combo display's animation: "Combo_Animation" pops it in, "Combo_Zoom" pulses it on each further
/// catch. It scales its object about its resting scale.</summary>
public sealed class ComboAnimation : Component
{
    public const string TAG = "ComboAnimation";

    public const string Appear = "Combo_Animation";
    public const string Zoom = "Combo_Zoom";
    private const float Length = 0.25f;

    public string clip = Appear;
    private float _time = -1f;
    private Vector3 _rest = Vector3.One;
    private bool _restTaken;

    public bool IsPlaying => _time >= 0f;

    public void Play()
    {
        // Taken once only, since a replay in mid-animation would otherwise record a scaled value
        // as the rest.
        if (!_restTaken)
        {
            _rest = Transform.LocalScale;
            _restTaken = true;
        }
        _time = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        _time += Time.DeltaTime;
        if (_time >= Length)
        {
            _time = -1f;
            Transform.LocalScale = _rest;
            return;
        }
        Apply(_time / Length);
    }

    private void Apply(float t)
    {
        // With reduced motion the combo appears at its size and does not pulse.
        if (SceneObject.Runtime.Services.TryGet<DisplayPreferences>()?.ReduceMotion == true)
        {
            Transform.LocalScale = _rest;
            return;
        }
        float k = clip == Zoom
            ? 1f + 0.35f * MathF.Sin(t * MathF.PI)
            : MathF.Min(1.15f, t * 1.6f) - MathF.Max(0f, t - 0.72f) * 0.5f;
        Transform.LocalScale = _rest * MathF.Max(0.05f, k);
    }
}
