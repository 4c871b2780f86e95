using Pelorin.Engine;

namespace Pelorin.Testing;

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

/// <summary>A table of cases that needs a display, skipped without one as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayCheck.Problem() is { } problem) Skip = $"needs a display: {problem}; run under xvfb-run";
    }
}

/// <summary>Lets one window test at a time use the display, across the test processes that run side by side: a
/// window that opens takes the focus, and a game whose window loses it pauses.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class OneWindowAtATimeAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(10);
    private static FileStream? _held;

    private static string LockPath()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var name = new string(display.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        return Path.Combine(Path.GetTempPath(), "pelorin-window-tests-" + name + ".lock");
    }

    public override void Before(System.Reflection.MethodInfo methodUnderTest)
    {
        var started = DateTime.UtcNow;
        while (true)
        {
            try
            {
                _held = new FileStream(LockPath(), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (DateTime.UtcNow - started < Longest)
            {
                Thread.Sleep(50);
            }
        }
    }

    public override void After(System.Reflection.MethodInfo methodUnderTest)
    {
        _held?.Dispose();
        _held = null;
    }
}
