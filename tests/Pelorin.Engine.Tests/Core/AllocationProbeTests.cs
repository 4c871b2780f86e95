/*
 * Checks that the runtime's allocation probe reports a component callback and a routine that
 * allocate, and stays silent about a component that does not. All three run side by side, and the
 * probe is set for one frame only.
 */
using System.Collections;

namespace Pelorin.Engine.Tests;

public class AllocationProbeTests
{
    private sealed class Quiet : Component
    {
        public int Sum;
        protected override void Update() => Sum++;
    }

    private sealed class Wasteful : Component
    {
        public object? Last;
        protected override void LateUpdate() => Last = new byte[100];
    }

    private sealed class Host : Component { }

    private static IEnumerator Allocating()
    {
        while (true)
        {
            _ = new int[50];
            yield return null;
        }
    }

    [Fact]
    public void The_probe_names_the_callbacks_and_routines_that_allocate_and_nothing_else()
    {
        using var e = new HeadlessWorld();
        e.Make("quiet").AddComponent<Quiet>();
        var wasteful = e.Make("wasteful").AddComponent<Wasteful>();
        e.Make("host").AddComponent<Host>().StartRoutine(Allocating(), "Allocating");
        // Lets Start and other first-frame work pass before measuring, so only the steady
        // per-frame allocations are reported.
        e.Frames(3);
        var sites = new List<(string site, object? who, long bytes)>();
        e.Runtime.AllocationProbe = (site, who, bytes) => sites.Add((site, who, bytes));
        e.Frames(1);
        e.Runtime.AllocationProbe = null;
        // The list's own growth happens inside the probe, after each measure.
        Assert.Equal(2, sites.Count);
        Assert.Contains(sites, s => s.site == "LateUpdate" && ReferenceEquals(s.who, wasteful) && s.bytes >= 100);
        // 50 ints take 200 bytes; the array's header comes on top, hence a lower bound.
        Assert.Contains(sites, s => s.site == "routine" && s.who!.ToString() == "Allocating of Host" && s.bytes >= 200);
    }
}
