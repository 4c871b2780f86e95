using Pelorin.Testing;

// Test classes run in parallel, each with its own server processes and data directories. The ones that wait on
// the wall clock (leases running out, a catalogue refresh, a database stopped and started) run after them, one at
// a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

[CollectionDefinition(TestKind.RealTime, DisableParallelization = true)]
public sealed class RealTimeCollection
{
}
