using System.Diagnostics;

namespace Pelorin.Engine;

/// <summary>Starts a program with its arguments as a list (never through a shell).</summary>
public interface IProcessLauncher
{
    void Start(string program, IReadOnlyList<string> arguments);
}

/// <summary>Starts programs for real.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public static readonly SystemProcessLauncher Instance = new();

    public void Start(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
    }
}

/// <summary>Remembers what it was asked to start, and starts nothing (tests).</summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    public List<(string Program, string[] Arguments)> Started { get; } = new();

    public void Start(string program, IReadOnlyList<string> arguments) => Started.Add((program, arguments.ToArray()));
}

/// <summary>Opens web addresses in the system's browser. Only absolute http and https addresses open; anything
/// else (a file, a script scheme, an option-like text) is refused with an error line. The address is handed to
/// the platform's opener as one argument.</summary>
public sealed class Browser
{
    public IProcessLauncher Launcher { get; set; } = SystemProcessLauncher.Instance;

    public static Browser Current => EngineRuntime.Current.Browser;

    /// <summary>The addresses opened so far in this run.</summary>
    public List<string> Opened { get; } = new();

    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the address; false (with an error line) when it is not an http(s) address or no opener
    /// could be started.</summary>
    public bool Open(string? url, RuntimePlatform platform)
    {
        if (!IsWebAddress(url, out var uri))
        {
            EngineConsole.Error($"Not opening '{url}': only http and https addresses open in the browser.");
            return false;
        }
        var address = uri!.AbsoluteUri;
        var (program, args) = platform switch
        {
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => ("rundll32", new[] { "url.dll,FileProtocolHandler", address }),
            RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => ("open", new[] { address }),
            _ => ("xdg-open", new[] { address }),
        };
        try
        {
            Launcher.Start(program, args);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineConsole.Error($"Could not open '{address}' with {program}: {e.Message}");
            return false;
        }
        Opened.Add(address);
        return true;
    }
}
