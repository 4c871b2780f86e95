/*
 * Finds the built server and game, runs them as child processes and gives them temp directories to
 * work in. Child is the base: it collects output lines in queues while the process runs, and its
 * Kill ends the whole process tree. ServerProcess wraps a Child that keeps running and is handed
 * out only after its health address has answered, while Game.RunAsync waits for the exit and
 * returns the code with the output. Dispose processes before the TempDir they write into, as the
 * fixtures do.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pelorin.Leaderboard.Tests.Support;

/// <summary>Where the built server and game are: next to this test assembly's build, in the same configuration.</summary>
public static class Repo
{
    public static readonly string Root = FindRoot();

    /// <summary>"Debug" or "Release", as this test assembly was built.</summary>
    public static readonly string Configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>
    /// A test build in bin/Debug/net10.0 makes Configuration "Debug", so the server and game must
    /// have been built as Debug too.
    /// </summary>
    public static string ServerDll => Path.Combine(Root, "src", "Pelorin.Leaderboard", "bin", Configuration, "net10.0", "Pelorin.Leaderboard.dll");
    public static string GameDll => Path.Combine(Root, "src", "Pelorin", "bin", Configuration, "net10.0", "Pelorin.dll");
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        // Climbs from the build output until a directory holds the solution file, so the current
        // directory does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Pelorin.sln) is not above " + AppContext.BaseDirectory);
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener is stopped so that the program
        // given the number can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A child process whose output lines are kept; killed (with its children) when disposed.</summary>
public sealed class Child : IDisposable
{
    private readonly Process _process;

    public Child(string file, IEnumerable<string> args, string? workDir = null, IDictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            WorkingDirectory = workDir ?? Path.GetTempPath(),
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Adds to or replaces entries of the inherited environment; the rest stays.
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        _process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // Null data marks the end of the stream, not a line. The handlers run on other threads
        // than the readers of the queues, hence the concurrent queues, and are attached before
        // reading begins so that no line is missed.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) { Out.Enqueue(e.Data); Lines.Enqueue(e.Data); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) { Err.Enqueue(e.Data); Lines.Enqueue(e.Data); } };
        _process.Start();
        // A child that reads its input gets end-of-file at once instead of waiting for it.
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public ConcurrentQueue<string> Out { get; } = new();
    public ConcurrentQueue<string> Err { get; } = new();
    /// <summary>Both streams, as the lines came.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public int Id => _process.Id;
    public bool Exited => _process.HasExited;
    public string Text => string.Join('\n', Lines);
    public string StdOut => string.Join('\n', Out);

    /// <summary>
    /// Returns the exit code whatever it is; only running over the limit throws, after the process
    /// has been killed.
    /// </summary>
    public async Task<int> WaitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            throw new TimeoutException($"{_process.StartInfo.FileName} {string.Join(' ', _process.StartInfo.ArgumentList)} did not end within {limit}:\n{Text}");
        }
        // The overload without a limit also waits for the end of both streams, so StdOut and Text
        // are complete when the code is returned.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="part"/> has come (or the process ended).</summary>
    public async Task<string> WaitForLineAsync(string part, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            // Searches from the first line on each pass, so a line printed before the call counts,
            // and a second wait for the same text returns the same line.
            var line = Lines.FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal));
            if (line != null) return line;
            if (_process.HasExited) break;
            await Task.Delay(5);
        }
        throw new TimeoutException($"no line with '{part}' within {limit}:\n{Text}");
    }

    /// <summary>
    /// May be called again after the process has ended, as Dispose does after a timeout in
    /// WaitAsync. The wait of up to 10 seconds gives the process time to let go of its files before
    /// a caller deletes them.
    /// </summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>A leaderboard server process on 127.0.0.1.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private ServerProcess(Child child, string url, string dataDir)
    {
        Child = child;
        Url = url;
        DataDir = dataDir;
    }

    public Child Child { get; }
    public string Url { get; }
    public string DataDir { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static Task<ServerProcess> StartAsync(string dataDir, params string[] extra) => StartOnAsync(Repo.FreePort(), dataDir, extra);

    /// <summary>
    /// Takes the port from the caller, so a server can be started at an address chosen beforehand.
    /// </summary>
    public static async Task<ServerProcess> StartOnAsync(int port, string dataDir, params string[] extra)
    {
        var url = $"http://127.0.0.1:{port}";
        var args = new List<string> { Repo.ServerDll, "--urls", url, "--data-dir", dataDir };
        args.AddRange(extra);
        var child = new Child("dotnet", args);
        var server = new ServerProcess(child, url, dataDir);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Checked on each pass, so a server that stops over a bad argument is reported with
            // its output at once, not after 60 seconds.
            if (child.Exited) throw new InvalidOperationException("the server ended at its start:\n" + child.Text);
            try
            {
                // A refused connection throws until the server listens; that and an unsuccessful
                // status both lead to another try after 100 ms.
                using var r = await server.Http.GetAsync(url + "/v1/health");
                if (r.IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException)
            {
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the server did not answer within 60 s:\n" + child.Text);
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The path must begin with a slash, since Url ends with the port.
    /// </summary>
    public async Task<System.Text.Json.Nodes.JsonNode> GetJsonAsync(string path)
    {
        var text = await Http.GetStringAsync(Url + path);
        return System.Text.Json.Nodes.JsonNode.Parse(text)!;
    }

    public ValueTask DisposeAsync()
    {
        Child.Dispose();
        Http.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The game's executable.</summary>
public static class Game
{
    /// <summary>
    /// A non-zero code is returned, not thrown, because tests expect some, such as 3 for a rejected
    /// run. Out holds standard output alone for matching; All adds the error stream for failure
    /// messages.
    /// </summary>
    public static async Task<(int Code, string Out, string All)> RunAsync(IEnumerable<string> args, TimeSpan? limit = null)
    {
        using var child = new Child("dotnet", new[] { Repo.GameDll }.Concat(args));
        int code = await child.WaitAsync(limit ?? TimeSpan.FromMinutes(3));
        return (code, child.StdOut, child.Text);
    }

    /// <summary>
    /// Returns without waiting; the caller owns the Child and must dispose it to end the game.
    /// </summary>
    public static Child Start(IEnumerable<string> args) => new("dotnet", new[] { Repo.GameDll }.Concat(args));
}

/// <summary>A temp directory removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The system adds a unique suffix to the prefix, so instances with the same prefix do not
    /// share a directory.
    /// </summary>
    public TempDir(string prefix = "pelorin-lb-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>
    /// Creates the directory or reuses an existing one, so the same name gives the same place
    /// again.
    /// </summary>
    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>
    /// Only builds the path; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use or protected leaves the directory behind rather than failing the
        // test.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
