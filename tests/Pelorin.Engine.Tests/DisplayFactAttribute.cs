using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

/// <summary>A test that needs a display to open a window (and any <c>tools</c> named, found on the PATH):
/// without them it is reported as skipped, with the reason, instead of passing without having run (CI runs
/// the suite under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] tools)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Skip = $"needs a display: {problem}; run under xvfb-run";
            return;
        }
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        var missing = tools.Where(t => !path.Any(d => File.Exists(Path.Combine(d, t)))).ToList();
        if (missing.Count > 0) Skip = "needs " + string.Join(", ", missing) + " on the PATH";
    }
}
