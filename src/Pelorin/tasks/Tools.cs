using Pelorin.Catalogue;
using Pelorin.Content;
using Pelorin.Engine;

namespace CustomTasks;

public static class Tools
{
    public const string TAG = nameof(Tools);

    /// <summary>The last segment of the path of an absolute http(s) address that is a safe file name.</summary>
    public static string? GetFileName(string? url) => ContentNames.GetFileName(url);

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

    /// <summary>A name that stays inside the directory it is joined to.</summary>
    public static bool IsSafeFileName(string? name) => ContentNames.IsSafeFileName(name);
}
