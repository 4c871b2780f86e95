using System.Globalization;
using System.Net;

namespace Pelorin.Leaderboard;

/// <summary>The server's settings, from the command line (<c>--data-dir DIR</c>, <c>--db CONNECTION</c>, ...),
/// else the environment (<c>PELORIN_LEADERBOARD_DB</c> for the connection string), else the defaults.</summary>
public sealed class ServerSettings
{
    /// <summary>Where the SQLite database, the catalogue's cached copy, the songs' audio and the verifiers'
    /// work directories live.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>A PostgreSQL connection string; empty: the SQLite file <c>leaderboard.db</c> in the data directory.</summary>
    public string Database { get; set; } = "";

    /// <summary>The content host the catalogue is fetched from (scheme, host, port); empty: the game's packaged catalogue.</summary>
    public string ContentHost { get; set; } = "";

    /// <summary>The host of the songs' audio; empty: the content host.</summary>
    public string TrackHost { get; set; } = "";

    /// <summary>How often the catalogue is asked for again (with its entity tag).</summary>
    public TimeSpan CatalogueRefresh { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Verifications run at once in this process (each takes a core while it runs): half the cores, 1 to 8.</summary>
    public int Verifiers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>How long a claimed job is this server's; a job whose lease ran out (its server died) is taken again.</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Real time a verification may take.</summary>
    public TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Seconds of a run's clock beyond the song's chart (pauses, the end fade, a continue).</summary>
    public double MarginSeconds { get; set; } = 300;

    /// <summary>A job that was claimed this many times without finishing is rejected.</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>The largest replay taken, in bytes (a ten-minute window recording is under 1 MiB).</summary>
    public int MaxReplayBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Submissions a player may make a minute, and requests an address may make a minute.</summary>
    public int RunsPerKeyPerMinute { get; set; } = 30;
    public int RequestsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed (nginx in front).</summary>
    public List<IPAddress> TrustedProxies { get; set; } = new();

    /// <summary>The game's packaged assets (the catalogue and audio a verification falls back on).</summary>
    public string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public bool UsesPostgres => Database.Length > 0;

    public static ServerSettings From(IConfiguration config)
    {
        var s = new ServerSettings();
        string Text(string key, string fallback) => config[key] is { Length: > 0 } v ? v : fallback;
        s.DataDir = Path.GetFullPath(Text("data-dir", Path.Combine(Environment.CurrentDirectory, "leaderboard-data")));
        s.Database = Text("db", Environment.GetEnvironmentVariable("PELORIN_LEADERBOARD_DB") ?? "");
        s.ContentHost = Host(Text("content-host", ""), "--content-host");
        s.TrackHost = Host(Text("track-host", s.ContentHost), "--track-host");
        s.CatalogueRefresh = TimeSpan.FromSeconds(Number(config, "catalogue-refresh-seconds", s.CatalogueRefresh.TotalSeconds, 1, 86400));
        s.Verifiers = (int)Number(config, "verifiers", s.Verifiers, 0, 64);
        s.Lease = TimeSpan.FromSeconds(Number(config, "lease-seconds", s.Lease.TotalSeconds, 1, 3600));
        s.TimeLimit = TimeSpan.FromSeconds(Number(config, "time-limit-seconds", s.TimeLimit.TotalSeconds, 1, 3600));
        s.MarginSeconds = Number(config, "margin-seconds", s.MarginSeconds, 0, 36000);
        s.MaxAttempts = (int)Number(config, "max-attempts", s.MaxAttempts, 1, 100);
        s.MaxReplayBytes = (int)Number(config, "max-replay-bytes", s.MaxReplayBytes, 1024, 64 * 1024 * 1024);
        s.RunsPerKeyPerMinute = (int)Number(config, "runs-per-key-per-minute", s.RunsPerKeyPerMinute, 1, 1_000_000);
        s.RequestsPerAddressPerMinute = (int)Number(config, "requests-per-address-per-minute", s.RequestsPerAddressPerMinute, 1, 10_000_000);
        foreach (var p in Text("trust-proxy", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            s.TrustedProxies.Add(IPAddress.TryParse(p, out var ip) ? ip : throw new ArgumentException($"--trust-proxy: '{p}' is not an address"));
        s.AssetsPath = Path.GetFullPath(Text("assets", s.AssetsPath));
        if (s.Lease <= s.TimeLimit)
            throw new ArgumentException("--lease-seconds must be longer than --time-limit-seconds, or a slow job would be taken twice");
        return s;
    }

    private static double Number(IConfiguration config, string key, double fallback, double min, double max)
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"--{key} needs a number from {min} to {max}");
        return v;
    }

    private static string Host(string text, string option)
    {
        if (text.Length == 0) return "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || uri.PathAndQuery != "/")
            throw new ArgumentException($"{option} needs an http(s) host without a path, e.g. http://127.0.0.1:8080");
        return text.TrimEnd('/');
    }
}
