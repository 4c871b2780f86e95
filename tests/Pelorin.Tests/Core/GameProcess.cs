using System.Diagnostics;
using System.Text;

namespace Pelorin.Tests;

/// <summary>The game's executable run as a separate process, as a player starts it: arguments, environment,
/// what it wrote and how it ended.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();
    /// <summary>
    /// Completed when the matching stream reports its end, which ExitAsync waits for.
    /// </summary>
    private readonly TaskCompletionSource _outDone = new(), _errDone = new();

    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child inherits this process's environment; a null value removes a variable from
            // it, any other value sets or replaces it.
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Append(_out, e.Data, _outDone);
        _process.ErrorDataReceived += (_, e) => Append(_err, e.Data, _errDone);
        _process.Start();
        // Both streams are drained from the start, since a child blocks once a redirected pipe
        // that nobody reads is full.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private static void Append(StringBuilder sb, string? line, TaskCompletionSource done)
    {
        // A null line marks the end of the stream; an empty line arrives as an empty string and is
        // kept.
        if (line == null)
        {
            done.TrySetResult();
            return;
        }
        lock (sb) sb.Append(line).Append('\n');
    }

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>How the process stands, for a failure's message: its exit code and standard error.</summary>
    public string Status => (_process.HasExited ? $"exited with {_process.ExitCode}" : "still running") + "; stderr: " + Errors;

    /// <summary>Waits for the process to end (killing it after <paramref name="limit"/>) and for its output.</summary>
    public async Task<int> ExitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Passing true also ends any processes the game started.
            _process.Kill(true);
            throw new TimeoutException($"the game did not end within {limit}; stderr: {Errors}");
        }
        // Makes Output and Errors complete by the time the caller gets the exit code.
        await Task.WhenAll(_outDone.Task, _errDone.Task);
        return _process.ExitCode;
    }

    /// <summary>Waits until standard output (or error) holds <paramref name="text"/>.</summary>
    public async Task<bool> WaitForAsync(string text, TimeSpan limit, bool inErrors = false)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if ((inErrors ? Errors : Output).Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited)
            {
                // Whatever it wrote before it ended is read to the end first.
                await Task.WhenAny(Task.WhenAll(_outDone.Task, _errDone.Task), Task.Delay(2000));
                return (inErrors ? Errors : Output).Contains(text, StringComparison.Ordinal);
            }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>Kills the process at once (SIGKILL, as a crash or a power cut leaves it) and waits until it is gone.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(true);
        _process.WaitForExit(10_000);
    }

    /// <summary>Sends SIGTERM, as a service manager or <c>kill</c> does.</summary>
    public void Terminate()
    {
        if (!_process.HasExited) Posix.Kill(_process.Id, Posix.SIGTERM);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }

    private static class Posix
    {
        public const int SIGTERM = 15;

        /// <summary>
        /// Process offers no way to send SIGTERM, so this calls the C library directly, which ties
        /// Terminate to Unix-like systems.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        public static extern int Kill(int pid, int signal);
    }
}
