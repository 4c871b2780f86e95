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
