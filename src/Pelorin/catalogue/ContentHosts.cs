using System.Text.Json;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Catalogue;

/// <summary>The two content hosts (scheme, host and optional port, no path): the catalogue host and the track
/// host. Defaults come from the packaged "Config/content.json"; the settings keys
/// <see cref="Utils.Prefs.CONTENT_CONFIG_HOST_S"/> and <see cref="Utils.Prefs.CONTENT_TRACK_HOST_S"/> override them.</summary>
public static class ContentHosts
{
    public const string TAG = nameof(ContentHosts);
    public const string ConfigFile = "Config/content.json";
    public const string FallbackConfigHost = "https://content.pelorin.example";
    public const string FallbackTrackHost = "https://tracks.pelorin.example";
    public const string FallbackSiteHost = "https://www.pelorin.example";

    private sealed class FileData
    {
        public string? configHost = null;
        public string? trackHost = null;
        public string? siteHost = null;
        public string? leaderboardHost = null;
    }

    // The packaged file as one runtime read it (once: its assets do not change while it runs).
    private sealed class Loaded
    {
        public readonly FileData File;
        public Loaded(FileData file) => File = file;
    }

    public static string ConfigHost => Pick(Utils.Prefs.CONTENT_CONFIG_HOST_S, FromFile().configHost, FallbackConfigHost);
    public static string TrackHost => Pick(Utils.Prefs.CONTENT_TRACK_HOST_S, FromFile().trackHost, FallbackTrackHost);

    /// <summary>The maker's web site, where the terms of use and the privacy policy are.</summary>
    public static string SiteHost => Pick(Utils.Prefs.MAKER_SITE_HOST_S, FromFile().siteHost, FallbackSiteHost);

    /// <summary>The online leaderboard's host from the content configuration, or null when it names none.</summary>
    public static string? LeaderboardHost => FromFile().leaderboardHost is { } h && IsHost(h) ? h.TrimEnd('/') : null;

    private static string Pick(string key, string? fromFile, string fallback)
    {
        var stored = EngineRuntime.Current.Settings.GetString(key, "");
        if (stored.Length > 0)
        {
            if (IsHost(stored)) return stored.TrimEnd('/');
            Log.Error(TAG, $"Setting {key} holds '{Engine.WebRequest.Redact(stored)}', which is not an http(s) host; using the default");
        }
        if (fromFile != null && IsHost(fromFile)) return fromFile.TrimEnd('/');
        return fallback;
    }

    private static bool IsHost(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") && u.AbsolutePath is "/" or "";

    private static FileData FromFile() =>
        EngineRuntime.Current.Services.GetOrAdd(r => new Loaded(Read(Path.Combine(r.App.AssetsPath, ConfigFile)))).File;

    private static FileData Read(string path)
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<FileData>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true }) ?? new FileData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error(TAG, $"Content host configuration '{path}' could not be read: {e.Message}");
        }
        return new FileData();
    }
}
