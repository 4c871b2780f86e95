/*
 * Measures three separate costs: parsing song catalogues, streaming a large download to disk, and
 * running a frame with busy tasks. Each benchmark class prepares its data in Setup and keeps it in
 * fields, so only the operation itself is timed. The parse class also supplies the catalogue
 * generator, the byte-order-mark helper and the asset lookup that other benchmarks of the project
 * call. The download class runs its own loopback server on a background thread and samples memory
 * on the benchmark thread while the transfer runs.
 */
using System.Collections;
using System.Net;
using WebRequest = Pelorin.Engine.WebRequest;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Tasks;

namespace Pelorin.Bench;

/// <summary>Parse time of catalogue documents: the packaged one and a large one of 200 songs of 2,000 notes.</summary>
[MemoryDiagnoser]
public class CatalogueBenchmarks
{
    private string _packaged = null!;
    private string _large = null!;
    private byte[] _largeBytes = null!;
    private byte[] _fiveMegabytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _packaged = File.ReadAllText(Path.Combine(RepoAssets(), "Preset", "Preset.json"));
        _large = Document(200, 2000);
        _largeBytes = WithMark(_large);
        // 200 songs of 290 notes are 58,000 notes; at about 85 bytes each that gives some 4.9
        // million bytes, or 4.7 MiB.
        _fiveMegabytes = WithMark(Document(200, 290));
        Console.WriteLine($"// packaged catalogue: {Encoding.UTF8.GetByteCount(_packaged) / 1024} KiB; large catalogue: {Encoding.UTF8.GetByteCount(_large) / (1024 * 1024)} MiB; "
            + $"200 songs of 290 notes: {_fiveMegabytes.Length / (1024.0 * 1024):0.0} MiB");
    }

    /// <summary>A catalogue document as the server sends it (with its byte-order mark).</summary>
    internal static string Document(int songs, int notes)
    {
        // The fixed seed gives the same velocities and lanes on every run, so timings of different
        // runs compare the same document.
        var rng = new Random(3);
        var data = new JsonHandler.Data();
        for (int s = 0; s < songs; s++)
        {
            var level = new JsonHandler.LevelData { id = s, name = "Song " + s, source = "song_" + s, cover = "https://c.example/" + s + ".png", bpm = 120 };
            // Notes lie 48 ticks and a quarter second apart: note 4 has ticks 192 and time 1.0.
            // Lanes run from 0 to 4, as the upper bound of Next is exclusive.
            for (int n = 0; n < notes; n++)
                level.notes.Add(new JsonHandler.NoteData { name = "C4", ticks = n * 48, time = n * 0.25f, durationTicks = 24, velocity = (float)rng.NextDouble(), midi = rng.Next(5) });
            data.levels.Add(level);
        }
        // The mark is a single character in the string; WithMark relies on it being there.
        return "\uFEFF" + System.Text.Json.JsonSerializer.Serialize(data, JsonHandler.RecordOptions);
    }

    /// <summary>
    /// Drops the first character, which must be the mark, and puts the encoded three-byte mark in
    /// its place. A document without a leading mark would lose its first real character.
    /// </summary>
    internal static byte[] WithMark(string document) =>
        new UTF8Encoding(true).GetPreamble().Concat(Encoding.UTF8.GetBytes(document[1..])).ToArray();

    [Benchmark]
    public int ParsePackaged() => JsonHandler.ParseCatalogue(_packaged).levels.Count;

    [Benchmark]
    public int Parse200SongsOf2000Notes() => JsonHandler.ParseCatalogue(_large).levels.Count;

    /// <summary>
    /// Parses the same songs as the string benchmark above, so the pair shows what starting from
    /// UTF-8 bytes changes.
    /// </summary>
    [Benchmark]
    public int Parse200SongsOf2000NotesFromBytes() => JsonHandler.ParseCatalogue(_largeBytes).levels.Count;

    /// <summary>A 5 MB document: 200 songs of 290 notes each (a note takes about 85 bytes of JSON).</summary>
    [Benchmark]
    public int ParseFiveMegabytesFromBytes() => JsonHandler.ParseCatalogue(_fiveMegabytes).levels.Count;

    /// <summary>As the game reads it: the byte-order mark cut when present, the bytes checked to be UTF-8.</summary>
    [Benchmark]
    public int ParseFiveMegabytesAsText() => JsonHandler.ParseCatalogueText(JsonHandler.WithoutBom(_fiveMegabytes)).levels.Count;

    /// <summary>
    /// Climbs from the program's directory, then from the current directory, to the first folder
    /// holding the solution file, and throws if neither path meets one.
    /// </summary>
    internal static string RepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) return Path.Combine(dir.FullName, "assets");
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("repository not found");
    }
}

/// <summary>Memory of a 200 MB download streamed into a file from a loopback server: what is allocated stays
/// far below the size of the body.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class DownloadBenchmarks
{
    /// <summary>
    /// 209,715,200 bytes, exactly 3,200 chunks of 64 KiB. Serve writes whole chunks only, so a size
    /// that is not a multiple of the chunk would overrun the declared content length.
    /// </summary>
    private const long Size = 200L * 1024 * 1024;
    private HttpListener _listener = null!;
    private string _url = null!;
    private string _dir = null!;
    private Thread _serve = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        // Starts at a random port from 18000 to 19999 and moves up by one while the port can't be
        // opened, with a new listener for each attempt.
        for (int port = 18000 + Random.Shared.Next(2000); ; port++)
        {
            try
            {
                _listener = new HttpListener();
                _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                _listener.Start();
                _url = $"http://127.0.0.1:{port}/big.bin";
                break;
            }
            catch (HttpListenerException)
            {
                _listener.Close();
            }
        }
        // A background thread does not keep the process alive if it is still waiting for a
        // request.
        _serve = new Thread(Serve) { IsBackground = true };
        _serve.Start();
    }

    /// <summary>
    /// Answers one request at a time with the same pseudo-random chunk repeated. Stopping the
    /// listener makes the blocked GetContext throw, which is how the thread ends.
    /// </summary>
    private void Serve()
    {
        var chunk = new byte[64 * 1024];
        new Random(1).NextBytes(chunk);
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            ctx.Response.ContentLength64 = Size;
            // A client that goes away mid-body ends only its own response; the loop then waits for
            // the next request.
            try
            {
                for (long sent = 0; sent < Size; sent += chunk.Length) ctx.Response.OutputStream.Write(chunk, 0, chunk.Length);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException)
            {
            }
        }
    }

    /// <summary>
    /// The peaks are growth over the baselines, kept as maxima across all invocations until Cleanup
    /// prints them.
    /// </summary>
    private long _baseHeap, _baseWorkingSet, _peakHeap, _peakWorkingSet;

    /// <summary>Samples the managed heap and the process's working set every 5 ms while the download runs.</summary>
    private void WatchMemory(WebRequest req)
    {
        while (!req.IsDone)
        {
            // A Process object caches its figures, so each sample takes a new one; what this
            // allocates counts in the benchmark's own allocation figure.
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false) - _baseHeap);
            _peakWorkingSet = Math.Max(_peakWorkingSet, self.WorkingSet64 - _baseWorkingSet);
            Thread.Sleep(5);
        }
    }

    [Benchmark]
    public long Download200MegabytesToFile()
    {
        var target = Path.Combine(_dir, "big.bin");
        // Zero means no baseline yet: it is taken once, before the first download and after a
        // forced collection, and later invocations are measured against the same one.
        if (_baseHeap == 0)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            _baseHeap = GC.GetTotalMemory(true);
            _baseWorkingSet = self.WorkingSet64;
        }
        using var req = WebRequest.Get(_url).DownloadToFile(target).SendWebRequest();
        WatchMemory(req);
        req.Wait();
        // A failed transfer throws, so it can't pass as a fast download.
        if (req.Result != WebRequestResult.Success) throw new InvalidOperationException(req.Error);
        long n = new FileInfo(target).Length;
        // Removing the file gives the next invocation an empty target path and keeps the disk use
        // to one body.
        File.Delete(target);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// peak growth while downloading: managed heap {_peakHeap / 1024} KiB, working set {_peakWorkingSet / (1024 * 1024)} MiB");
        // Stopping the listener releases the serving thread from its wait.
        _listener.Stop();
        _listener.Close();
        Directory.Delete(_dir, true);
    }
}

/// <summary>One frame of the task manager while three tasks run on its executors.</summary>
[MemoryDiagnoser]
public class TaskManagerFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-tm-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        var manager = TaskManager.Create(_runtime);
        for (int i = 0; i < 3; i++) manager.AddTask(new EndlessTask());
        // One frame runs before measuring, so first-frame work stays out of the timings.
        _runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void FrameWithThreeRunningTasks() => _runtime.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class EndlessTask : BaseTask
    {
        /// <summary>
        /// BeginRun is called here and not in Body because an iterator's code does not run until
        /// its first MoveNext; this way it happens as soon as Start is called.
        /// </summary>
        public override IEnumerator Start()
        {
            BeginRun();
            return Body();
        }

        /// <summary>
        /// Yields forever, so the task does not finish and the load is the same in every measured
        /// frame.
        /// </summary>
        private static IEnumerator Body()
        {
            while (true) yield return null;
        }
    }
}
