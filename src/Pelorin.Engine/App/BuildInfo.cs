using System.Reflection;
using System.Runtime.InteropServices;

namespace Pelorin.Engine;

/// <summary>What build this is: the version set once in the build (Directory.Build.props) and the commit it
/// was built from, read from the assembly's informational version ("1.2.3+&lt;sha&gt;").</summary>
public static class BuildInfo
{
    /// <summary>The version, e.g. "1.0.0".</summary>
    public static readonly string Version;

    /// <summary>The commit's first 12 hex digits, or "unknown" for a build made outside git.</summary>
    public static readonly string Commit;

    static BuildInfo()
    {
        var informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        (Version, Commit) = Split(informational);
    }

    /// <summary>"1.0.0 (commit 0123456789ab)".</summary>
    public static string Text => $"{Version} (commit {Commit})";

    /// <summary>The operating system and processor, e.g. "Debian GNU/Linux 12 (bookworm) x64".</summary>
    public static string OsDescription => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>The .NET runtime and how it runs, e.g. ".NET 10.0.12 (linux-x64, self-contained)".</summary>
    public static string Runtime =>
        $"{RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier}, {(IsSelfContained ? "self-contained" : "shared runtime")})";

    /// <summary>Whether the runtime travels with the game (a package) rather than coming from an installed .NET.</summary>
    public static bool IsSelfContained =>
        File.Exists(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "coreclr.dll" : OperatingSystem.IsMacOS() ? "libcoreclr.dylib" : "libcoreclr.so"));

    /// <summary>Splits an informational version into the version and the short commit.</summary>
    public static (string Version, string Commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "unknown");
        var sha = informational[(plus + 1)..];
        if (sha.Length == 0) return (informational[..plus], "unknown");
        return (informational[..plus], sha.Length > 12 ? sha[..12] : sha);
    }
}
