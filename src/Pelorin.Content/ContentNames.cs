namespace Pelorin.Content;

/// <summary>The file names a catalogue may give: a song's source and its cover's address end in names that must
/// stay inside the directory they are joined to.</summary>
public static class ContentNames
{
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

    /// <summary>A name that stays inside the directory it is joined to: no separators, no parent steps, no
    /// characters the file system refuses. Catalogue names come from the server and are checked with this.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains(':')) return false;
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}
