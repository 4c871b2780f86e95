using System.Net.NetworkInformation;

namespace Pelorin.Engine;

/// <summary>Facts about the running application: where its data and packaged assets are, the platform,
/// network reachability, the count of uses, and a quit request.</summary>
public sealed class AppState
{
    public const string DataDirEnvironmentVariable = "PELORIN_DATA_DIR";
    public const string ProductName = "Pelorin";

    internal AppState(EngineOptions options, RuntimeConsole? console = null)
    {
        DataPath = ResolveDataPath(options.DataPath);
        Directory.CreateDirectory(DataPath);
        AssetsPath = Path.GetFullPath(options.AssetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Platform = options.Platform;
        IsHeadless = options.Headless;
        WriteFailures = new WriteFailureNotice(DataPath, console);
    }

    /// <summary>Where every writer of the data directory reports a refused write; it is said once.</summary>
    public WriteFailureNotice WriteFailures { get; }

    public static RuntimePlatform DesktopPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The persistent data directory (settings, cache, analytics).</summary>
    public string DataPath { get; }

    /// <summary>The packaged assets directory.</summary>
    public string AssetsPath { get; }

    /// <summary>The application package: a zip archive holding the packaged assets under "assets/". On Android
    /// the packaged assets live only there and are addressed as "jar:file://package!/assets".</summary>
    public string PackagePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "base.apk");

    /// <summary>Where packaged assets are read from on this platform: the assets folder, or on Android the
    /// "jar:" address inside the package that only the web-request facility can open.</summary>
    public string PackagedAssetsLocation =>
        Platform == RuntimePlatform.Android ? "jar:file://" + PackagePath + "!/assets" : AssetsPath;

    /// <summary>The platform the game believes it runs on; tests set Android or iOS to run those branches.</summary>
    public RuntimePlatform Platform { get; set; }

    public bool IsHeadless { get; }

    public bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The game's version (the build's own; tests may set another).</summary>
    public string Version { get; set; } = BuildInfo.Version;
    public string Identifier { get; set; } = "com.kalvex.pelorin";

    /// <summary>When set, replaces the interface check (tests switch the network off and on).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>On the desktop: reachable when a non-loopback interface is up.</summary>
    public NetworkReachability Reachability => ReachabilityOverride ?? ProbeReachability();

    /// <summary>The native rating dialog (none on the desktop; tests put a recorder here).</summary>
    public INativeRater Rater { get; set; } = NoNativeRater.Instance;

    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>The count of uses of the app since installation, kept in the data directory and raised once per
    /// start of the game by the host.</summary>
    public long UseCount { get; private set; }

    public void CountUse()
    {
        var path = Path.Combine(DataPath, "uses.count");
        long n = 0;
        try
        {
            if (File.Exists(path)) long.TryParse(File.ReadAllText(path).Trim(), out n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Use count could not be read: {e.Message}");
        }
        n++;
        UseCount = n;
        // Written like the settings: a temp file, flushed, renamed over the old one, so a kill never resets it.
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Report(path, e);
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    private static long _lastProbeTicks;
    private static NetworkReachability _lastProbe;

    private static NetworkReachability ProbeReachability()
    {
        // Interface enumeration costs a system call; callers poll it every frame, so keep it for a second.
        var now = Environment.TickCount64;
        if (_lastProbeTicks != 0 && now - _lastProbeTicks < 1000) return _lastProbe;
        NetworkReachability result = NetworkReachability.NotReachable;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up && ni.OperationalStatus != OperationalStatus.Unknown) continue;
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                result = NetworkReachability.ReachableViaLocalAreaNetwork;
                break;
            }
        }
        catch (NetworkInformationException)
        {
            result = NetworkReachability.NotReachable;
        }
        _lastProbe = result;
        _lastProbeTicks = now;
        return result;
    }

    /// <summary>The data directory a run uses: the given one, else the environment variable's, else the
    /// platform's user data folder.</summary>
    public static string ResolveDataPath(string? given) => Path.GetFullPath(given ?? DefaultDataPath());

    /// <summary>Why <paramref name="dataPath"/> (null: the default) cannot serve as the data directory, or
    /// null when it is a directory or can be made one. A path that is a file or lies below one is refused
    /// here, before anything is written.</summary>
    public static string? DataPathProblem(string? dataPath)
    {
        string full;
        try
        {
            full = ResolveDataPath(dataPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{dataPath}' is not a usable path ({e.Message})";
        }
        if (File.Exists(full)) return $"'{full}' is a file, not a directory";
        for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"'{full}' lies below '{up}', which is a file";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{full}' cannot be made a directory ({e.Message})";
        }
        return null;
    }

    private static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, ProductName);
    }
}

