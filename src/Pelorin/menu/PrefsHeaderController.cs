using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>A header row of the tuning panel: its text only.</summary>
public sealed class PrefsHeaderController : Component
{
    public const string TAG = nameof(PrefsHeaderController);

    public UIText? Header;
}
