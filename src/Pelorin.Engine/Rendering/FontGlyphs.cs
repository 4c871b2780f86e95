namespace Pelorin.Engine;

/// <summary>The characters the packaged font is loaded with (Latin with its extensions, Greek, Cyrillic, common
/// punctuation and the symbols the game draws), and the stand-in for any other: a text with a character the font
/// lacks (a song name in another script, an emoji) shows a box in its place, not a question mark or nothing.</summary>
public static class FontGlyphs
{
    /// <summary>What a character outside <see cref="Codepoints"/> is drawn as (WHITE SQUARE).</summary>
    public const char Missing = '\u25A1';

    private static readonly (int From, int To)[] Ranges =
    {
        (0x20, 0x7E), (0xA0, 0x24F), (0x370, 0x3FF), (0x400, 0x482), (0x48A, 0x4FF), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC),
        (0x2116, 0x2116), (0x2122, 0x2122), (0x2190, 0x2193), (0x25A1, 0x25A1), (0x25B6, 0x25B6), (0x2605, 0x2606), (0x2715, 0x2715),
    };

    /// <summary>Every character the font is loaded with, in order.</summary>
    public static readonly int[] Codepoints = Ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1)).ToArray();

    private static readonly HashSet<int> Set = new(Codepoints);

    public static bool Has(int codepoint) => Set.Contains(codepoint);

    /// <summary><paramref name="text"/> with every character the font lacks (a surrogate pair counts as one) as
    /// <see cref="Missing"/>; the same instance when it lacks none. Line breaks and no-break spaces stay.</summary>
    public static string Covered(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsSurrogate(c) || (c >= 0x20 && !Set.Contains(c) && c != '\n')) break;
        }
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(Missing);
                i++;
            }
            else if (char.IsSurrogate(c) || (c >= 0x20 && !Set.Contains(c))) sb.Append(Missing);
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
