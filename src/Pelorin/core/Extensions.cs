using System.Globalization;

namespace Utils;

public static class Extensions
{
    public const string TAG = nameof(Extensions);

    /// <summary>Composite formatting with numbered placeholders ("{0}", "{1}"), invariant culture so that keys
    /// and messages do not change with the machine's locale.</summary>
    public static string FormatWith(this string template, params object?[] arguments) =>
        string.Format(CultureInfo.InvariantCulture, template, arguments);
}
