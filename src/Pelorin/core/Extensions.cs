using System.Text;
using System.Globalization;

namespace Utils;

public static class Extensions
{
    public const string TAG = nameof(Extensions);

    /// <summary>Composite formatting with numbered placeholders ("{0}", "{1}"), invariant culture so that keys
    /// and messages do not change with the machine's locale.</summary>
    public static string FormatWith(this string template, params object?[] arguments) =>
        string.Format(CultureInfo.InvariantCulture, template, arguments);

    /// <summary>"null" for no map; otherwise "{", " key=value " for every pair in order, "}".</summary>
    public static string ToPrettyString<TValue>(this IEnumerable<KeyValuePair<string, TValue>>? dictionary)
    {
        if (dictionary == null) return "null";
        var text = new StringBuilder("{");
        foreach (var pair in dictionary) text.Append(" {0}={1} ".FormatWith(pair.Key, pair.Value));
        return text.Append('}').ToString();
    }
}
