using System.Globalization;

namespace Pelorin.Gameplay;

/// <summary>Bounds a replay's text (one submitted to the server, one downloaded to watch) before anything reads it
/// whole: its lines, and what the repeat counts of its <c>frames</c> and <c>samples</c> lines (<c>16.7*60</c>) and
/// its <c>screen</c> line would make of it once read. The game's reader expands the counts, so a short line must not stand for billions.</summary>
public static class ReplayBounds
{
    public const string TAG = nameof(ReplayBounds);

    /// <summary>The longest run taken: an hour, at the recorder's shortest frame step of 2 ms.</summary>
    public const long MaxExpanded = 3600 * 500;
    public const int MaxLines = 400_000;
    public const int MaxLineLength = 64 * 1024;
    public const int MaxScreenSide = 16384;

    /// <summary>Null when the text is within the bounds, else what is over.</summary>
    public static string? Problem(string text)
    {
        long frames = 0, samples = 0;
        int lines = 0;
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var line = text.AsSpan()[range];
            if (++lines > MaxLines) return $"the replay has more than {MaxLines} lines";
            if (line.Length > MaxLineLength) return $"line {lines} of the replay is longer than {MaxLineLength} characters";
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Trim().ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2) continue;
            switch (words[1])
            {
                case "frames":
                    frames += Expanded(words, 2);
                    if (frames > MaxExpanded) return $"the replay's frames go on past {MaxExpanded} (an hour of play)";
                    break;
                case "samples":
                    samples += Expanded(words, 3);
                    if (samples > MaxExpanded) return $"the replay's samples go on past {MaxExpanded} (an hour of play)";
                    break;
                case "screen":
                    foreach (var w in words.Skip(2))
                        if (long.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var side) && side > MaxScreenSide)
                            return $"the replay's screen is over {MaxScreenSide} pixels on a side";
                    break;
            }
        }
        return null;
    }

    /// <summary>How many values the words from <paramref name="first"/> on stand for (<c>x*count</c> counts count).</summary>
    private static long Expanded(string[] words, int first)
    {
        long n = 0;
        for (int i = first; i < words.Length; i++)
        {
            int star = words[i].IndexOf('*');
            if (star < 0)
            {
                n++;
                continue;
            }
            // A count that does not read is refused by the game's reader with its line; here it counts as one.
            n += long.TryParse(words[i].AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? Math.Max(1, count) : 1;
            if (n > MaxExpanded) return n;
        }
        return n;
    }
}
