/*
 * Has the game's bot play one run, starts the servers on a shared database, registers the clients,
 * then runs submitters and readers side by side while the main flow polls for pending rows. The
 * closing checks compare three records: the ids handed back to clients, the rows in the database
 * and the lines the servers logged. CPU time is read once the servers are up and again while they
 * still run, since /proc drops a process's entry when it ends. The exit code is 0 only when the
 * checks hold and no board read failed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;
using Pelorin.Leaderboard.Tests.Support;
using Velmora.Leaderboard;

// The leaderboard under load: N server processes on one throwaway PostgreSQL database, C clients submitting R runs
// in all (a bot-played run of song 0, each under its own nonce) while B board readers poll, until every run is
// verified; then checks that every run was verified exactly once and prints the figures.
//   dotnet run -c Release --project bench/Pelorin.LeaderboardLoad -- [--servers 2] [--verifiers 1] [--clients 20]
//     [--runs 500] [--readers 200] [--song 0]
// With --rerun N it measures the re-simulation alone instead: the bot's run of the song re-run N times in this
// process, one after another on one thread, as a verifier does it (no server, no database).
var opt = Options.Parse(args);
// Using declarations are disposed in reverse order, so this directory outlasts the HTTP client and
// the cluster declared after it.
using var dir = new TempDir("pelorin-load-");
if (opt.Rerun > 0) return await Rerun.Measure(opt, dir);
Console.WriteLine($"{opt.Servers} servers x {opt.Verifiers} verifier(s), {opt.Clients} clients, {opt.Runs} runs, {opt.Readers} board readers, song {opt.Song}; {Environment.ProcessorCount} cores");

// The run every client submits.
var played = dir.Sub("played");
using (var game = new Child("dotnet", new[] { Repo.GameDll, "--headless", "--autoplay", "--scene", "GameScene", "--level", opt.Song.ToString(CultureInfo.InvariantCulture), "--data-dir", played }))
    if (await game.WaitAsync(TimeSpan.FromMinutes(5)) != 0) throw new InvalidOperationException(game.Text);
var replay = await File.ReadAllTextAsync(Path.Combine(played, "replays", opt.Song + ".replay"));

using var cluster = new PostgresCluster();
var db = cluster.NewDatabase();
var servers = new List<ServerProcess>();
// All traffic comes from this one machine, so the limits are set far above it: 200 readers pausing
// about 0.5 s send roughly 24,000 requests a minute at most, against 10,000,000 allowed.
for (int i = 0; i < opt.Servers; i++)
    servers.Add(await ServerProcess.StartAsync(dir.Sub("server" + i), "--db", db, "--verifiers", opt.Verifiers.ToString(CultureInfo.InvariantCulture),
        "--runs-per-key-per-minute", "100000", "--requests-per-address-per-minute", "10000000"));
var cpuAtStart = servers.Select(s => CpuSeconds(s.Child.Id)).ToArray();

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { Timeout = TimeSpan.FromSeconds(60) };
var identities = Enumerable.Range(0, opt.Clients).Select(i => LeaderboardIdentity.Open(dir.Sub("client" + i))).ToList();
// Client i registers on one server only, yet may submit to another: with 3 servers and 20 clients,
// client 0 registers on server 0 and sends run 20 to server 2. This relies on the shared database.
for (int i = 0; i < opt.Clients; i++)
{
    var r = await http.PostAsJsonAsync(servers[i % servers.Count].Url + LeaderboardProtocol.PlayersPath, identities[i].Registration($"Load {i:D2}"));
    r.EnsureSuccessStatusCode();
}

var latencies = new ConcurrentBag<double>();
long readErrors = 0;
using var stopReading = new CancellationTokenSource();
var readers = Enumerable.Range(0, opt.Readers).Select(i => Task.Run(async () =>
{
    var url = servers[i % servers.Count].Url + $"/v1/boards/{opt.Song}?top=10";
    var rnd = new Random(i);
    while (!stopReading.IsCancellationRequested)
    {
        var t = Stopwatch.GetTimestamp();
        try
        {
            using var r = await http.GetAsync(url, stopReading.Token);
            await r.Content.ReadAsByteArrayAsync(stopReading.Token);
            if (r.IsSuccessStatusCode) latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            else Interlocked.Increment(ref readErrors);
        }
        catch (OperationCanceledException) when (stopReading.IsCancellationRequested)
        {
            // Only the stop signal ends a reader quietly; a timeout raises the same exception type
            // without it, is not caught here and surfaces when the readers are awaited.
            break;
        }
        catch (HttpRequestException)
        {
            Interlocked.Increment(ref readErrors);
        }
        // A reader looks about every half second, as a board on screen would be refreshed.
        await Task.Delay(400 + rnd.Next(200));
    }
})).ToList();

var ids = new ConcurrentBag<long>();
var watch = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, opt.Clients).Select(c => Task.Run(async () =>
{
    // Clients split the run numbers by stride, with no shared counter: of 500 runs and 20 clients,
    // client 3 sends 3, 23 and so on to 483, one after another, 25 in all.
    for (int n = c; n < opt.Runs; n += opt.Clients)
    {
        var r = await http.PostAsJsonAsync(servers[n % servers.Count].Url + LeaderboardProtocol.RunsPath, identities[c].Submission(replay));
        if ((int)r.StatusCode != 202) throw new InvalidOperationException($"submission {n}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        ids.Add((long)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["id"]!);
    }
})));
var submitted = watch.Elapsed;

long Scalar(string sql)
{
    using var c = new NpgsqlConnection(db + ";Pooling=false");
    c.Open();
    using var cmd = new NpgsqlCommand(sql, c);
    return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
}
// Waits until no row is pending, whatever status it moved to; the counts below tell whether it was
// verified. The 250 ms pause also limits how finely the total time is measured.
while (Scalar("SELECT COUNT(*) FROM runs WHERE status = 'pending'") > 0)
{
    if (watch.Elapsed > TimeSpan.FromMinutes(60)) throw new TimeoutException("runs still pending after an hour");
    await Task.Delay(250);
}
var verifiedAt = watch.Elapsed;
// Taken before the readers stop, so it counts serving boards and submissions as well as verifying.
var cpu = servers.Select((s, i) => CpuSeconds(s.Child.Id) - cpuAtStart[i]).Sum();
stopReading.Cancel();
await Task.WhenAll(readers);

// Every run verified exactly once, by one server: no lost or duplicated rows.
long rows = Scalar("SELECT COUNT(*) FROM runs"), verified = Scalar("SELECT COUNT(*) FROM runs WHERE status = 'verified'");
long once = Scalar("SELECT COUNT(*) FROM runs WHERE status = 'verified' AND attempts = 1");
long nonces = Scalar("SELECT COUNT(DISTINCT nonce) FROM runs"), bests = Scalar("SELECT COUNT(*) FROM bests");
var logged = servers.SelectMany(s => s.Child.Lines).Select(l => Regex.Match(l, @"Run (\d+) verified in (\d+) ms \(([\d.]+) s of play\)"))
    .Where(m => m.Success).ToList();
var verifiedIds = logged.Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
// The logged ids can show what the rows may not: a run verified by two servers is still one row,
// but appears twice in the logs. One best per client is expected, so there must be at least as
// many runs as clients.
bool exactlyOnce = ids.Count == opt.Runs && ids.Distinct().Count() == opt.Runs && rows == opt.Runs && verified == opt.Runs && once == opt.Runs
                   && nonces == opt.Runs && bests == opt.Clients && verifiedIds.Count == opt.Runs && verifiedIds.Distinct().Count() == opt.Runs;
var perServer = servers.Select(s => s.Child.Lines.Count(l => l.Contains(" verified in ", StringComparison.Ordinal))).ToList();
double playSeconds = logged.Sum(m => double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
// Summed over all verifiers, so the speed derived from it is that of one verifier, not of the
// whole set.
double verifyMs = logged.Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

var sorted = latencies.OrderBy(x => x).ToArray();
// Nearest-rank percentile: of 5 samples the median is at index Ceiling(2.5) - 1 = 2, and 100 gives
// the last. No samples give NaN.
double Pct(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100 * sorted.Length) - 1)];
Console.WriteLine($"rows {rows}, verified {verified} ({once} on the first attempt), distinct nonces {nonces}, bests {bests}, verified per server [{string.Join(", ", perServer)}]");
Console.WriteLine(exactlyOnce ? "every run verified exactly once: yes" : "every run verified exactly once: NO");
Console.WriteLine(FormattableString.Invariant($"submitted {opt.Runs} runs in {submitted.TotalSeconds:0.0} s; all verified after {verifiedAt.TotalSeconds:0.0} s: {opt.Runs / verifiedAt.TotalSeconds:0.00} runs/s"));
Console.WriteLine(FormattableString.Invariant($"server CPU {cpu:0.0} s: {opt.Runs / cpu:0.00} runs per CPU-second (runs/s per core)"));
Console.WriteLine(FormattableString.Invariant($"re-simulation: {playSeconds:0} s of play in {verifyMs / 1000:0.0} s of verification, {playSeconds / (verifyMs / 1000):0}x real time ({verifyMs / logged.Count:0} ms a run)"));
Console.WriteLine(FormattableString.Invariant($"board reads {sorted.Length} ({readErrors} failed): median {Pct(50):0.0} ms, 99th percentile {Pct(99):0.0} ms, max {Pct(100):0.0} ms"));
// No using covers the list, so the servers are ended here, before the cluster they use is disposed
// on return.
foreach (var s in servers) await s.DisposeAsync();
foreach (var i in identities) i.Dispose();
return exactlyOnce && readErrors == 0 ? 0 : 1;

static double CpuSeconds(int pid)
{
    // utime and stime, fields 14 and 15 of /proc/PID/stat, in clock ticks (100 a second on Linux).
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    // The process name in parentheses may itself hold spaces or ')', so splitting starts after the
    // last ')'. The first piece is then field 3, which puts field 14 at index 11.
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

internal sealed record Options(int Servers, int Verifiers, int Clients, int Runs, int Readers, int Song, int Rerun)
{
    public static Options Parse(string[] args)
    {
        int Get(string name, int fallback)
        {
            // The first occurrence counts; a name given last, without a value, takes the fallback,
            // and a value that is not an integer throws.
            int i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
        }
        return new Options(Get("servers", 2), Get("verifiers", 1), Get("clients", 20), Get("runs", 500), Get("readers", 200), Get("song", 0), Get("rerun", 0));
    }
}
