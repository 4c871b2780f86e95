using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Pelorin.Engine;
using Pelorin.Testing;

// Peak memory (the most resident memory, as the kernel counts it for the process) of the game's executable in
// three starts of the song menu against a content server on 127.0.0.1: the packaged covers only; three songs
// with 4096 x 4096 covers loading at once; a catalogue of 300 MiB that is refused. Each start runs headless until
// what it is about has happened, then is ended with SIGTERM, as a player's Ctrl+C would.
//   dotnet run -c Release --project bench/Pelorin.MemoryBench [-- runs]
int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
var root = Directory.CreateTempSubdirectory("pelorin-memory-").FullName;
try
{
    var game = typeof(Pelorin.Program).Assembly.Location;
    var assets = Path.Combine(Path.GetDirectoryName(game)!, "assets");
    var www = Path.Combine(root, "www");
    var config = Path.Combine(www, "ios/files/glenstride/DEV/v2");
    Directory.CreateDirectory(config);
    Directory.CreateDirectory(Path.Combine(www, "covers"));
    await using var server = ContentServer.Start(www);

    // Three covers at the largest size allowed: a flat picture with a few bands, some tens of KB as PNG.
    var pixels = new byte[4096 * 4096 * 4];
    for (int i = 0; i < pixels.Length; i += 4)
    {
        int y = i / 4 / 4096;
        pixels[i] = (byte)(y / 64 * 4); pixels[i + 1] = 90; pixels[i + 2] = 160; pixels[i + 3] = 255;
    }
    for (int c = 0; c < 3; c++) PngWriter.Write(Path.Combine(www, "covers", $"big{c}.png"), 4096, 4096, pixels);
    pixels = null;
    Console.WriteLine($"cover on the wire: {new FileInfo(Path.Combine(www, "covers", "big0.png")).Length / 1024} KiB");

    var packaged = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "Preset", "Preset.json")))!;
    var withBig = packaged.DeepClone();
    for (int c = 0; c < 3; c++) withBig["levels"]![c]!["cover"] = server.Url($"/covers/big{c}.png");
    var plain = Encoding.UTF8.GetBytes(packaged.ToJsonString());
    var big = Encoding.UTF8.GetBytes(withBig.ToJsonString());

    var results = new Dictionary<string, List<long>>();
    for (int run = 0; run < runs; run++)
    {
        File.WriteAllBytes(Path.Combine(config, "presets.json"), plain);
        Measure("menu, packaged covers", "Put texture in cache", 3);
        File.WriteAllBytes(Path.Combine(config, "presets.json"), big);
        Measure("menu, three 4096x4096 covers", "Put texture in cache with key: " + server.BaseUrl, 3);
        WriteHuge(Path.Combine(config, "presets.json"), 300L << 20);
        Measure("menu, a 300 MiB catalogue refused", "Can't read server config", 1);
    }
    foreach (var (what, peaks) in results)
        Console.WriteLine($"{what}: peak RSS {string.Join(", ", peaks.Select(p => $"{p / 1024.0:0} MB"))} (median {Median(peaks) / 1024.0:0} MB)");

    void Measure(string what, string marker, int times)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName),
            $"{{\"int\":{{\"GDPR_APPLIED\":1}},\"string\":{{\"CONTENT_CONFIG_HOST\":\"{server.BaseUrl}\",\"CONTENT_TRACK_HOST\":\"{server.BaseUrl}\"}}}}");
        var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "peak-kb %M", "dotnet", game, "--headless", "--scene", "MainScene", "--data-dir", data, "--log", "debug" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        int seen = 0;
        var done = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains(marker, StringComparison.Ordinal) && Interlocked.Increment(ref seen) >= times) done.TrySetResult();
        };
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
            if (e.Data.Contains(marker, StringComparison.Ordinal) && Interlocked.Increment(ref seen) >= times) done.TrySetResult();
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool happened = done.Task.Wait(TimeSpan.FromSeconds(90));
        Thread.Sleep(1500); // what follows (the last resize, the cache put) settles
        // SIGTERM to the game (the child of time): it saves and ends; time then reports.
        foreach (var child in Children(p.Id)) Process.Start("kill", new[] { "-TERM", child.ToString() })!.WaitForExit();
        p.WaitForExit();
        string err;
        lock (errors) err = errors.ToString();
        var line = err.Split('\n').LastOrDefault(l => l.StartsWith("peak-kb ", StringComparison.Ordinal));
        if (!happened) Console.WriteLine($"{what}: '{marker}' seen {seen} of {times} times");
        if (line == null) { Console.WriteLine($"{what}: no figure; stderr:\n{err}"); return; }
        long kb = long.Parse(line["peak-kb ".Length..]);
        if (!results.TryGetValue(what, out var list)) results[what] = list = new List<long>();
        list.Add(kb);
        Directory.Delete(data, true);
    }
}
finally
{
    Directory.Delete(root, true);
}

static IEnumerable<int> Children(int pid)
{
    var file = $"/proc/{pid}/task/{pid}/children";
    return File.Exists(file) ? File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList() : new List<int>();
}

static double Median(List<long> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2.0;
}

// A catalogue document of the given size: a list of one song followed by space, streamed to disk.
static void WriteHuge(string path, long bytes)
{
    using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
    var head = Encoding.UTF8.GetBytes("{\"levels\":[");
    fs.Write(head);
    var spaces = new byte[1 << 20];
    Array.Fill(spaces, (byte)' ');
    long left = bytes - head.Length - 2;
    while (left > 0)
    {
        int n = (int)Math.Min(left, spaces.Length);
        fs.Write(spaces, 0, n);
        left -= n;
    }
    fs.Write("]}"u8);
}
