using Pelorin.Testing;

// Each test class starts server and game processes of its own; they run one class at a time, so that this
// assembly's processes do not crowd the machine while the other test assemblies (some of which time downloads
// against the wall clock) run beside it. The ones that wait on the wall clock for a server (a verdict, a lease
// running out, a catalogue refresh, a database stopped and started) are marked as real-time tests, so the fast
// inner loop leaves them out.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = true)]

[CollectionDefinition(TestKind.RealTime, DisableParallelization = true)]
public sealed class RealTimeCollection
{
}
