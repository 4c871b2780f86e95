namespace Pelorin.Gameplay;

/// <summary>Texts of the HUD's numbers, made once per value so that a steady run does not allocate them again;
/// a level's load makes those its run can reach (<see cref="Prepare"/>).</summary>
public static class Numbers
{
    public const string TAG = "Numbers";

    private const int Cached = 4096;
    private const int Limit = 1 << 20;
    private static string?[] _plain = new string?[Cached];
    private static string?[] _combo = new string?[Cached];

    public static string ToText(int value)
    {
        if ((uint)value < (uint)_plain.Length) return _plain[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The combo counter's text, "X{0}".</summary>
    public static string ComboText(int value)
    {
        if ((uint)value < (uint)_combo.Length) return _combo[value] ??= "X" + ToText(value);
        return "X" + ToText(value);
    }

    /// <summary>Makes the texts of scores 0, <paramref name="step"/>, 2 × step … up to <paramref name="maxScore"/>
    /// and of combos up to <paramref name="maxCombo"/> (each at most about a million), before the run needs them.</summary>
    public static void Prepare(int maxScore, int step, int maxCombo)
    {
        maxScore = Math.Clamp(maxScore, 0, Limit);
        maxCombo = Math.Clamp(maxCombo, 0, Limit);
        if (maxScore >= _plain.Length || maxCombo >= _plain.Length) Array.Resize(ref _plain, Math.Max(maxScore, maxCombo) + 1);
        if (maxCombo >= _combo.Length) Array.Resize(ref _combo, maxCombo + 1);
        for (int v = 0; step > 0 && v <= maxScore; v += step) ToText(v);
        for (int v = 0; v <= maxCombo; v++) ComboText(v);
    }
}
