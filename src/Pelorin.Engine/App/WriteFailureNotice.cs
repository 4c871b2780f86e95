namespace Pelorin.Engine;

/// <summary>Says once, plainly, that the data directory refuses writes (read-only, full, no permission), so a
/// player learns that progress cannot be saved instead of reading the same error from every writer. Later
/// failures are only counted (and echoed when diagnostics are on) until a write succeeds again.</summary>
public sealed class WriteFailureNotice
{
    private readonly object _gate = new();
    private bool _said;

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

    public void Report(string path, Exception e)
    {
        lock (_gate)
        {
            Failures++;
            if (_said)
            {
                EngineConsole.WriteTo(_console, ConsoleLevel.Warning, $"Not written: {path}: {e.Message}");
                return;
            }
            _said = true;
        }
        EngineConsole.WriteTo(_console, ConsoleLevel.Error, $"Progress cannot be saved: the data directory {DataPath} refuses writes ({Reason(e)}). " +
                            "The game goes on; what this run changes is not kept, and the stored settings stay as they are.");
    }

    /// <summary>A write went through: a later failure is said again.</summary>
    public void Succeeded()
    {
        lock (_gate) _said = false;
    }

    private static string Reason(Exception e)
    {
        // "Read-only file system : 'path'" reads better without the path repeated.
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }
}
