using Pelorin.Gameplay;

namespace Pelorin.Bench;

/// <summary>The frame benchmark's allocation mode: plays whole runs with the bot and names every frame that
/// allocates, with the callbacks, routines and frame phases that did, from the engine's allocation probe.
/// <c>dotnet run -c Release --project bench/Pelorin.Bench -- allocating-frames [song ...]</c></summary>
internal static class AllocatingFrames
{
    private const int MaxSites = 4096;

    public static int Run(string[] songs)
    {
        if (songs.Length == 0) songs = new[] { BenchGame.Longest, BenchGame.TenMinutes };
        int failures = 0;
        foreach (var song in songs)
        {
            using var game = new BenchGame(song);
            game.StartRun();
            // Warm-up: the first cut by each plane and first sight of each object are built once, not per frame.
            var sites = new (string site, object? who, long bytes)[MaxSites];
            int count = 0;
            game.Runtime.AllocationProbe = (site, who, bytes) =>
            {
                if (count < MaxSites) sites[count++] = (site, who, bytes);
            };
            long frames = 0, allocating = 0, total = 0;
            var bySite = new Dictionary<string, (int frames, long bytes)>();
            var lines = new List<string>();
            while (GameManager.Instance is { gameEnd: false })
            {
                count = 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                if (bytes <= 0) continue;
                allocating++;
                total += bytes;
                var parts = new List<string>();
                for (int i = 0; i < count; i++)
                {
                    var name = sites[i].who == null ? sites[i].site : $"{sites[i].site} of {sites[i].who}";
                    parts.Add($"{name} {sites[i].bytes} B");
                    bySite[name] = bySite.TryGetValue(name, out var s) ? (s.frames + 1, s.bytes + sites[i].bytes) : (1, sites[i].bytes);
                }
                lines.Add($"  frame {frames}: {bytes} B: {(parts.Count == 0 ? "(outside the probed callbacks)" : string.Join("; ", parts))}");
            }
            game.Runtime.AllocationProbe = null;
            Console.WriteLine("  pools at the end: " + string.Join(", ", PoolManager.pools.Select(p => $"{p.name} {p.ferula?.objects.Count}")));
            Console.WriteLine($"{song}: {frames} frames, {allocating} allocate, {total} B in all, {(frames == 0 ? 0 : total / (double)frames):0.0} B a frame on average");
            foreach (var line in lines.Take(int.TryParse(Environment.GetEnvironmentVariable("PELORIN_ALLOC_LINES"), out int shown) ? shown : 60)) Console.WriteLine(line);
            if (lines.Count > 60) Console.WriteLine($"  ({lines.Count} frames allocate in all)");
            foreach (var (name, s) in bySite.OrderByDescending(kv => kv.Value.bytes).Take(15))
                Console.WriteLine($"  site {name}: {s.frames} frames, {s.bytes} B");
            if (allocating > 0) failures++;
        }
        return failures == 0 ? 0 : 1;
    }
}
