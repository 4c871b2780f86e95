using System.Text;
using System.Text.Json;

namespace Pelorin.Engine;

/// <summary>Packaged resources loaded by name from the <c>Resources</c> folder of the packaged assets. A name
/// is a plain relative name without extension ("mediation", "Ads/banner"); the first of ".txt", ".json" or no
/// extension that exists is read. Names that would leave the folder are refused.</summary>
public static class ResourceFiles
{
    public const string FolderName = "Resources";
    private static readonly string[] Extensions = { ".txt", ".json", "" };

    /// <summary>The file a resource name maps to under <paramref name="assetsPath"/>, or null when none exists or
    /// the name is not acceptable.</summary>
    public static string? Locate(string assetsPath, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains(':')) return null;
        var root = Path.GetFullPath(Path.Combine(assetsPath, FolderName));
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, name + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The text of a text resource (UTF-8, a byte-order mark dropped), or null when it is missing or
    /// cannot be read (with an error line).</summary>
    public static string? LoadText(string assetsPath, string name)
    {
        var path = Locate(assetsPath, name);
        if (path == null) return null;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Resource '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Options for resources mapped to records: public fields by exact name, comments and trailing
    /// commas allowed.</summary>
    public static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>A JSON resource mapped to <typeparamref name="T"/>. Missing: null with <paramref name="error"/>
    /// null. Malformed: null with the parse error in <paramref name="error"/>.</summary>
    public static T? Load<T>(string assetsPath, string name, out string? error) where T : class
    {
        error = null;
        var text = LoadText(assetsPath, name);
        if (text == null) return null;
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, RecordOptions);
            if (value == null) error = "the document is empty (null)";
            return value;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }
}
