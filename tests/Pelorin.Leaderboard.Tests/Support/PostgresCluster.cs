/*
 * Runs a private PostgreSQL server for tests. The constructor takes a port, creates the data
 * directory with initdb and starts the server; NewDatabase then gives each caller a connection
 * string to a database of its own. Stop and Start can be called in turn to take the server away
 * and bring it back with the same port and data. The constructor throws when MissingReason is not
 * null, so callers check that first. The PostgreSQL programs go through Pg, which picks the user,
 * and Run, which turns a non-zero exit code into an exception.
 */
using System.Diagnostics;
using Npgsql;

namespace Pelorin.Leaderboard.Tests.Support;

/// <summary>A throwaway PostgreSQL cluster in a temp directory on 127.0.0.1 and a free port, made with the
/// machine's initdb and pg_ctl (run as the user "postgres" when this process is root, since PostgreSQL refuses
/// to run as root), stopped and removed at the end.</summary>
public sealed class PostgresCluster : IDisposable
{
    public static readonly string? BinDir = FindBinaries();

    /// <summary>
    /// Null means a cluster can be made here. The user lookup happens only for root, the one case
    /// that has to switch users.
    /// </summary>
    public static string? MissingReason => BinDir == null
        ? "PostgreSQL's server programs (initdb, pg_ctl; Debian's postgresql package) are not installed"
        : IsRoot && !UserExists("postgres") ? "running as root and there is no 'postgres' user to run PostgreSQL as" : null;

    private static bool IsRoot => Environment.UserName == "root";

    private readonly TempDir _dir = new("pelorin-pg-");

    public PostgresCluster()
    {
        if (MissingReason is { } why) throw new InvalidOperationException(why);
        Port = Repo.FreePort();
        Data = Path.Combine(_dir.Path, "data");
        // Must come before initdb: root created the directory, and initdb, the log and the socket
        // all write into it as postgres.
        if (IsRoot) Run("chown", "-R", "postgres:postgres", _dir.Path);
        // Trust authentication lets the connection string go without a password.
        Pg("initdb", "-D", Data, "-U", "pelorin", "--auth=trust", "-E", "UTF8", "--no-sync");
        Start();
    }

    public int Port { get; }
    public string Data { get; }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=pelorin;Database={database};Pooling=true;Maximum Pool Size=50;Timeout=5;Command Timeout=30";

    /// <summary>
    /// With -w the call returns once the server is ready, or fails after 60 seconds, so callers can
    /// connect straight away. The -l log file also keeps the server from holding the output pipes
    /// that Run reads. The socket goes into the temp directory, which the server's user can write
    /// to.
    /// </summary>
    public void Start() =>
        Pg("pg_ctl", "-D", Data, "-l", Path.Combine(_dir.Path, "log"), "-w", "-t", "60",
            "-o", $"-h 127.0.0.1 -p {Port} -k {_dir.Path} -c fsync=off -c max_connections=300", "start");

    /// <summary>Stops the server at once, as a crash or a lost network would take it away.</summary>
    public void Stop() => Pg("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");

    /// <summary>A new empty database.</summary>
    public string NewDatabase()
    {
        // CREATE DATABASE takes no parameter for the name, so it is put into the text; "lb_" and
        // 12 lower-case hex digits need no quoting.
        var name = "lb_" + Guid.NewGuid().ToString("N")[..12];
        // The later Pooling=false overrides the earlier true, so this connection really closes
        // instead of staying in a pool.
        using var c = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    private void Pg(string program, params string[] args)
    {
        var path = Path.Combine(BinDir!, program);
        if (IsRoot) Run("runuser", new[] { "-u", "postgres", "--", path }.Concat(args).ToArray());
        else Run(path, args);
    }

    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are drained while the program runs; a full one would block it before it could
        // exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}):\n{output.Result}\n{error.Result}");
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (Directory.Exists(root))
        {
            // Versions are compared as numbers, so 16 comes before 9, which text order would
            // reverse. A directory name that is no whole number, such as 9.6, counts as 0.
            var bin = Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0).FirstOrDefault();
            if (bin != null) return bin;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    private static bool UserExists(string name) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    public void Dispose()
    {
        // A test may have stopped the server already; pg_ctl then fails, and the directory still
        // has to be removed.
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
        }
        _dir.Dispose();
    }
}
