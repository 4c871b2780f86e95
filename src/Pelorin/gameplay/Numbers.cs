namespace Pelorin.Gameplay;

/// <summary>Texts of the HUD's numbers, made once per value so that a steady run does not allocate them again.</summary>
public static class Numbers
{
    public const string TAG = "Numbers";

    private const int Cached = 4096;
    private static readonly string?[] _plain = new string?[Cached];
    private static readonly string?[] _combo = new string?[Cached];

    public static string ToText(int value)
    {
        if ((uint)value < Cached) return _plain[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The combo counter's text, "X{0}".</summary>
    public static string ComboText(int value)
    {
        if ((uint)value < Cached) return _combo[value] ??= "X" + ToText(value);
        return "X" + ToText(value);
    }
}
