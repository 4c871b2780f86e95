using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>A recolouring hook that scenes may carry; it does nothing.</summary>
public sealed class FX_Recolor : Component
{
    public const string TAG = nameof(FX_Recolor);

    public void Recolor(int colorIndex) { }
}
