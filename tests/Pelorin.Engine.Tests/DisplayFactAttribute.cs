using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

/// <summary>A test that needs a display to open a window: without one it is reported as skipped, with the
/// reason, instead of passing without having run (CI runs the suite under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayCheck.Problem() is { } problem) Skip = $"needs a display: {problem}; run under xvfb-run";
    }
}
