using System.Text;
using Utils;

namespace Pelorin.AdsAnalytics;

/// <summary>Operations on event-parameter maps.</summary>
public static partial class ParamsExt
{
    public const string TAG = nameof(ParamsExt);

    /// <summary>"null" for no map; otherwise "{", " key=value " for every pair in order, "}".</summary>
    public static string ToPrettyString<TValue>(this IEnumerable<KeyValuePair<string, TValue>>? dictionary)
    {
        if (dictionary == null) return "null";
        var text = new StringBuilder("{");
        foreach (var pair in dictionary) text.Append(" {0}={1} ".FormatWith(pair.Key, pair.Value));
        return text.Append('}').ToString();
    }
}
