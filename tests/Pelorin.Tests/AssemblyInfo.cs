// Test classes run in parallel: each test makes its own runtime and data directory. The tests that open a window
// or measure real time run after them, one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

[CollectionDefinition(TestKind.Window, DisableParallelization = true)]
public sealed class WindowCollection
{
}

[CollectionDefinition(TestKind.RealTime, DisableParallelization = true)]
public sealed class RealTimeCollection
{
}

/// <summary>The game's first start takes the language of the system's locale: every process the tests start
/// (and the test process itself) runs under the C locale, so the game starts in English whatever the machine's
/// locale, unless a test sets one of its own.</summary>
internal static class EnglishLocale
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Set()
    {
        Environment.SetEnvironmentVariable("LC_ALL", "C.UTF-8");
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
    }
}
