using System.Globalization;
using System.Text;

namespace Pelorin.Engine;

/// <summary>The log of one start of the game: every line the console gets (and the game's own diagnostics from
/// the level it asks for) goes, stamped and with any user name and password taken out of web addresses, to
/// <c>&lt;data dir&gt;/logs/&lt;time&gt;.log</c>, and the last <see cref="KeptLines"/> stay in memory for a crash
/// report. A file stops growing at <see cref="MaxFileBytes"/>; the logs of the last <see cref="KeptFiles"/>
/// starts are kept. A runtime service of the game's run (<see cref="Attach"/>); the engine console feeds the
/// one of the runtime whose line it writes. A log that cannot be written is told once through the data directory's
/// write-failure notice, and the game goes on with the lines in memory.</summary>
public sealed class RunLog : IDisposable
{
    public const string TAG = nameof(RunLog);

    public const string FolderName = "logs";
    public const int KeptLines = 200;
    public const int KeptFiles = 5;
    public const long MaxFileBytes = 2L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Queue<string> _last = new(KeptLines);
    private StreamWriter? _writer;
    private long _bytes;
    private bool _full;

    private readonly WriteFailureNotice? _failures;

    private RunLog(string? filePath, StreamWriter? writer, WriteFailureNotice? failures)
    {
        FilePath = filePath;
        _writer = writer;
        _failures = failures;
    }

    /// <summary>The file of this start; null when none could be made.</summary>
    public string? FilePath { get; }

    /// <summary>Opens a new log in <paramref name="dataPath"/>'s logs folder, removing the oldest logs beyond the
    /// last few starts, and writes the header (version, system, runtime, data directory).</summary>
    public static RunLog Open(string dataPath, DateTime now, WriteFailureNotice? failures = null)
    {
        var folder = Path.Combine(dataPath, FolderName);
        string? path = null;
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOld(folder, KeptFiles - 1);
            path = UniquePath(folder, Stamp(now), ".log");
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data directory that refuses writes is said once, by the run's notice where there is one.
            if (failures != null) failures.Report(folder, e);
            else Console.Error.WriteLine($"Pelorin: the log file in {folder} could not be written ({e.Message}); logging to memory only.");
            writer?.Dispose();
            writer = null;
            path = null;
        }
        var log = new RunLog(path, writer, failures);
        log.Write(ConsoleLevel.Info, $"Pelorin {BuildInfo.Text} started {now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        log.Write(ConsoleLevel.Info, $"System: {BuildInfo.OsDescription}; runtime: {BuildInfo.Runtime}");
        log.Write(ConsoleLevel.Info, $"Data directory: {dataPath}");
        return log;
    }

    /// <summary>Opens the log of a run and makes it the runtime's (disposed with it).</summary>
    public static RunLog Attach(EngineRuntime runtime)
    {
        var log = Open(runtime.App.DataPath, runtime.Clock.Wall.Now, runtime.App.WriteFailures);
        runtime.Services.Set(log);
        runtime.Console.Log = log;
        return log;
    }

    /// <summary>A file name for <paramref name="time"/> that sorts in time order: 2026-12-06_14-03-22.</summary>
    public static string Stamp(DateTime time) => time.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary><paramref name="folder"/>/<paramref name="stem"/><paramref name="extension"/>, or with "-2", "-3"…
    /// when that file exists already.</summary>
    public static string UniquePath(string folder, string stem, string extension)
    {
        var path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{extension}");
        return path;
    }

    private static void RemoveOld(string folder, int keep)
    {
        var logs = Directory.GetFiles(folder, "*.log");
        Array.Sort(logs, StringComparer.Ordinal);
        for (int i = 0; i < logs.Length - keep; i++)
        {
            try
            {
                File.Delete(logs[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An old log held open elsewhere stays; the next start tries again.
            }
        }
    }

    /// <summary>Appends a line (any thread).</summary>
    public void Write(ConsoleLevel level, string line, string? stackTrace = null)
    {
        var text = new StringBuilder(line.Length + 40)
            .Append(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(level switch { ConsoleLevel.Error => " ERROR ", ConsoleLevel.Warning => " WARN  ", _ => " INFO  " })
            .Append(WebRequest.RedactText(line));
        if (!string.IsNullOrEmpty(stackTrace)) text.Append('\n').Append(WebRequest.RedactText(stackTrace));
        var entry = text.ToString();
        Exception? failed = null;
        lock (_gate)
        {
            if (_last.Count == KeptLines) _last.Dequeue();
            _last.Enqueue(entry);
            if (_writer == null || _full) return;
            try
            {
                long size = Encoding.UTF8.GetByteCount(entry) + 1;
                if (_bytes + size > MaxFileBytes)
                {
                    _full = true;
                    _writer.WriteLine($"(the log stops here: it reached {MaxFileBytes / (1024 * 1024)} MB; a crash report still has the last lines)");
                    return;
                }
                _writer.WriteLine(entry);
                _bytes += size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _writer = null;
                failed = e;
            }
        }
        if (failed == null) return;
        if (_failures != null) _failures.Report(FilePath!, failed);
        else Console.Error.WriteLine($"Pelorin: the log file {FilePath} could not be written ({failed.Message}); logging to memory only.");
    }

    /// <summary>The last lines, oldest first.</summary>
    public string[] LastLines()
    {
        lock (_gate) return _last.ToArray();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
                // Closing a log on a full disk: nothing more to say.
            }
            _writer = null;
        }
    }
}
