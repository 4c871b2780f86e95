using Pelorin.Catalogue;
using Pelorin.Engine;

namespace CustomTasks;

public static class Tools
{
    public const string TAG = nameof(Tools);

    /// <summary>The last segment of the path of an absolute http(s) address, in its escaped form (query and
    /// fragment are not part of it); nothing for anything else or an address ending in '/'.</summary>
    public static string? GetFileName(string? url)
    {
        if (string.IsNullOrEmpty(url) || !url.Contains("://", StringComparison.Ordinal)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")) return null;
        var path = uri.AbsolutePath;
        int slash = path.LastIndexOf('/');
        var name = slash >= 0 ? path[(slash + 1)..] : path;
        return IsSafeFileName(name) ? name : null;
    }

    /// <summary>Over the directories in order (on Android passing over packaged "jar:" ones), the first
    /// directory + <paramref name="fileName"/> that exists as a file, or nothing.</summary>
    public static string? FindPath(string fileName, params string[] dirs)
    {
        bool android = EngineRuntime.Current.App.Platform == RuntimePlatform.Android;
        foreach (var dir in dirs)
        {
            if (android && dir.StartsWith("jar:", StringComparison.Ordinal)) continue;
            var path = JsonHandler.Join(dir, fileName);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>A name that stays inside the directory it is joined to: no separators, no parent steps, no
    /// characters the file system refuses. Catalogue names come from the server and are checked with this.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains(':')) return false;
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}
