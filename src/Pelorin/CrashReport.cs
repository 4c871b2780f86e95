using System.Globalization;
using System.Text;
using Pelorin.Engine;
using Pelorin.Core;
using Pelorin.Gameplay;

namespace Pelorin;

/// <summary>What is left when the game crashes: <c>&lt;data dir&gt;/crashes/&lt;time&gt;.txt</c> with the
/// version, the system, the runtime, the exception and its stack, the scene, the song and the run log's last
/// lines, every web address in it without its user name and password (as in the logs). The settings are saved
/// first where the runtime is there, the report's path is printed and the process ends with
/// <see cref="ExitCode"/>.</summary>
public static class CrashReport
{
    public const string TAG = nameof(CrashReport);

    public const string FolderName = "crashes";

    /// <summary>The exit code of a crash (EX_SOFTWARE: an internal error), apart from 1 (no display, data
    /// directory taken) and 2 (a wrong command line).</summary>
    public const int ExitCode = 70;

    /// <summary>Writes the report of <paramref name="exception"/> on <paramref name="thread"/>, saves the settings,
    /// says where the report is on standard error and returns <see cref="ExitCode"/>. Never throws.</summary>
    public static int Handle(EngineRuntime? runtime, string dataPath, Exception exception, Thread thread, IReadOnlyList<string> args)
    {
        string? path = null;
        try
        {
            runtime?.Services.TryGet<RunLog>()?.Write(ConsoleLevel.Error, $"Crash on {Describe(thread)}: {exception.GetType().FullName}: {exception.Message}");
            path = Write(runtime, dataPath, exception, thread, args, DateTime.Now);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Pelorin: the crash report could not be written: " + e.Message);
        }
        try
        {
            // Progress and options reach the disk even so (the store is safe to save from any thread).
            runtime?.Settings.Save();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Pelorin: the settings could not be saved: " + e.Message);
        }
        var what = WebRequest.RedactText($"{exception.GetType().Name}: {exception.Message}");
        Console.Error.WriteLine(path != null
            ? $"Pelorin crashed ({what}). The crash report is {path}"
            : $"Pelorin crashed ({what}).");
        return ExitCode;
    }

    /// <summary>Writes the report into <paramref name="dataPath"/>'s crashes folder; returns its path.</summary>
    public static string Write(EngineRuntime? runtime, string dataPath, Exception exception, Thread thread, IReadOnlyList<string> args, DateTime now)
    {
        var folder = Path.Combine(dataPath, FolderName);
        Directory.CreateDirectory(folder);
        var path = RunLog.UniquePath(folder, RunLog.Stamp(now), ".txt");
        var text = Compose(runtime, exception, thread, args, now);
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        return path;
    }

    /// <summary>The report's text (redacted).</summary>
    public static string Compose(EngineRuntime? runtime, Exception exception, Thread thread, IReadOnlyList<string> args, DateTime now)
    {
        var b = new StringBuilder(8192);
        b.AppendLine("Pelorin crash report");
        b.AppendLine("Version: " + BuildInfo.Text);
        b.AppendLine("Time: " + now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture));
        b.AppendLine("OS: " + BuildInfo.OsDescription);
        b.AppendLine("Runtime: " + BuildInfo.Runtime);
        b.AppendLine("Thread: " + Describe(thread));
        b.AppendLine("Command line: " + (args.Count == 0 ? "(none)" : string.Join(' ', args)));
        b.AppendLine("Scene: " + Safe(() => runtime == null ? "(none: the game had not started)" : Scene(runtime)));
        b.AppendLine("Song: " + Safe(() => runtime == null ? "(none)" : Song(runtime)));
        if (runtime != null) b.AppendLine("Data directory: " + runtime.App.DataPath);
        b.AppendLine();
        b.AppendLine("Exception:");
        b.AppendLine(exception.ToString());
        b.AppendLine();
        var lines = runtime?.Services.TryGet<RunLog>()?.LastLines() ?? Array.Empty<string>();
        b.AppendLine($"Last log lines ({lines.Length}, at most {RunLog.KeptLines}):");
        foreach (var line in lines) b.AppendLine(line);
        return WebRequest.RedactText(b.ToString());
    }

    private static string Describe(Thread thread) =>
        (thread.Name is { Length: > 0 } name ? $"'{name}'" : "unnamed") + $" (id {thread.ManagedThreadId}{(thread.IsBackground ? ", background" : "")})";

    private static string Scene(EngineRuntime runtime)
    {
        var scene = runtime.Scenes.ActiveSceneName;
        return string.IsNullOrEmpty(scene) ? "(none loaded)" : scene;
    }

    private static string Song(EngineRuntime runtime)
    {
        // Read from the runtime itself: a worker thread that crashed runs in no runtime.
        if (runtime.Services.TryGet<GameManager>() is { CurrentLevel: { } level })
            return $"{level.id} \"{level.name}\" ({level.source}), in a run";
        int chosen = runtime.Settings.GetInt(Utils.Prefs.LEVEL_ID_I, -1);
        return chosen < 0 ? "(none chosen)" : $"none playing; the last chosen is {chosen}";
    }

    private static string Safe(Func<string> read)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            return "(unknown: " + e.Message + ")";
        }
    }
}

/// <summary>The process's hook for exceptions that no one catches on any thread (the process, not a runtime, is
/// their owner, so this is the one process-wide handler): it writes the crash report of the run it watches and
/// ends the process with <see cref="CrashReport.ExitCode"/>. Made once by <see cref="Program"/>.</summary>
public sealed class CrashGuard : IDisposable
{
    public const string TAG = nameof(CrashGuard);

    private readonly string _dataPath;
    private readonly IReadOnlyList<string> _args;
    private EngineRuntime? _runtime;
    private int _handled;

    public CrashGuard(string? dataDir, IReadOnlyList<string> args)
    {
        _dataPath = AppState.ResolveDataPath(dataDir);
        _args = args;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>The run whose state goes into a report (null: none now).</summary>
    public EngineRuntime? Runtime
    {
        get => Volatile.Read(ref _runtime);
        set => Volatile.Write(ref _runtime, value);
    }

    /// <summary>A report for an exception that reached the top of the main thread.</summary>
    public int Report(Exception exception) => Handle(exception, Thread.CurrentThread);

    private int Handle(Exception exception, Thread thread)
    {
        // A second thread failing while the first report is written waits for that exit.
        if (Interlocked.Exchange(ref _handled, 1) == 1)
        {
            Thread.Sleep(Timeout.Infinite);
        }
        return CrashReport.Handle(Runtime, Runtime?.App.DataPath ?? _dataPath, exception, thread, _args);
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new Exception("A non-exception was thrown: " + e.ExceptionObject);
        Environment.Exit(Handle(exception, Thread.CurrentThread));
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
}

/// <summary>The test-only crash (--test-crash): after <see cref="Frame"/> frames of the run, an exception on the
/// main thread outside every component (so that nothing catches it), or on a worker thread of its own. Its text
/// carries a web address with a password, which the report must not show, and it leaves a setting that only the
/// crash's own save can have stored.</summary>
public static class TestCrash
{
    public const string TAG = nameof(TestCrash);

    public const int Frame = 30;

    /// <summary>The setting the crash stores (in memory) just before it happens.</summary>
    public const string SettingKey = "TEST_CRASH_FRAME";

    /// <summary>The address in the test crash's texts; its password must never reach a report or a log.</summary>
    public const string SecretAddress = "https://tester:hunter2@127.0.0.1:9/presets.json";

    public static void Arm(HostOptions host, CrashTest which)
    {
        if (which == CrashTest.Off) return;
        var before = host.BeforeFrame;
        int frames = 0;
        host.BeforeFrame = runtime =>
        {
            before?.Invoke(runtime);
            if (++frames != Frame) return;
            // A setting only in memory at the crash: the report's path must save it.
            runtime.Settings.SetInt(SettingKey, Frame);
            Log.Error(TAG, "A crash on purpose (--test-crash) while reading " + SecretAddress);
            var exception = new InvalidOperationException($"A crash on purpose (--test-crash {which.ToString().ToLowerInvariant()}) while reading {SecretAddress}");
            if (which == CrashTest.Main) throw exception;
            new Thread(() => throw exception) { Name = "test-crash worker", IsBackground = true }.Start();
        };
    }
}
