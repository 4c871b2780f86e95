using System.Text;
using Utils;

namespace Pelorin.AdsAnalytics;

/// <summary>Operations on event-parameter maps.</summary>
public static partial class ParamsExt
{
    public const string TAG = nameof(ParamsExt);

    /// <summary>"null" for no map; otherwise "{", " key=value " for every pair in order, "}" (the shared helper).</summary>
    public static string ToPrettyString<TValue>(IEnumerable<KeyValuePair<string, TValue>>? dictionary) => Extensions.ToPrettyString(dictionary);
}
