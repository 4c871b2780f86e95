using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>Keeps a menu canvas whole on any window: in a window narrower than the portrait reference the
/// reference width fills it, in a wider one the reference height does (the extra width goes to the sides).</summary>
public sealed class CanvasFit : Component
{
    public const string TAG = nameof(CanvasFit);

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        var screen = SceneObject.Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        float aspect = screen.Width / (float)screen.Height;
        float reference = canvas.ReferenceResolution.X / canvas.ReferenceResolution.Y;
        canvas.MatchWidthOrHeight = aspect > reference ? 1f : 0f;
    }
}
