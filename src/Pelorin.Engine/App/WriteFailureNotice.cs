namespace Pelorin.Engine;

/// <summary>Says once, plainly, what cannot be saved when the data directory (or a part of it) refuses writes
/// (read-only, full, no permission), so a player learns that progress cannot be saved instead of reading the same
/// error from every writer, and is not told so when only the analytics files are blocked. Later failures of the
/// same kind are only counted (and echoed when diagnostics are on) until a write of that kind succeeds again.</summary>
public sealed class WriteFailureNotice
{
    /// <summary>What the game keeps for the player: settings, scores, the use count, best runs.</summary>
    public const string Progress = "Progress";

    /// <summary>The analytics back ends' event files.</summary>
    public const string Analytics = "Analytics events";

    private readonly object _gate = new();
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    // The console of the runtime whose data directory this is: writers on shared threads report here too.
    private readonly RuntimeConsole? _console;

    public WriteFailureNotice(string dataPath, RuntimeConsole? console = null)
    {
        DataPath = dataPath;
        _console = console;
    }

    public string DataPath { get; }

    /// <summary>Failed writes since the notice was given.</summary>
    public int Failures { get; private set; }

    /// <summary>A write of the player's progress failed.</summary>
    public void Report(string path, Exception e) => Report(path, e, Progress);

    /// <summary>A write of <paramref name="what"/> (<see cref="Progress"/>, <see cref="Analytics"/>) failed.</summary>
    public void Report(string path, Exception e, string what)
    {
        // When the whole directory refuses writes, nothing can be saved: that is said once, as for the progress.
        if (what != Progress && DirectoryRefusesWrites()) what = Progress;
        lock (_gate)
        {
            Failures++;
            if (!_said.Add(what))
            {
                EngineConsole.WriteTo(_console, ConsoleLevel.Warning, $"Not written: {path}: {e.Message}");
                return;
            }
        }
        if (what == Progress)
            EngineConsole.WriteTo(_console, ConsoleLevel.Error, $"Progress cannot be saved: the data directory {DataPath} refuses writes ({Reason(e)}). " +
                                "The game goes on; what this run changes is not kept, and the stored settings stay as they are.");
        else
            EngineConsole.WriteTo(_console, ConsoleLevel.Error, $"{what} cannot be saved: {path} refuses writes ({Reason(e)}). The game goes on and its progress is not affected.");
    }

    /// <summary>A write of the player's progress went through: a later failure is said again.</summary>
    public void Succeeded() => Succeeded(Progress);

    public void Succeeded(string what)
    {
        lock (_gate) _said.Remove(what);
    }

    private bool DirectoryRefusesWrites()
    {
        var probe = Path.Combine(DataPath, ".write-probe-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return false;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static string Reason(Exception e)
    {
        // "Read-only file system : 'path'" reads better without the path repeated.
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}
