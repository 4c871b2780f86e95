using System.Globalization;

namespace Pelorin.Engine;

/// <summary>One line of an input script: its time (seconds of unscaled time since the first frame), its verb
/// and the values the verb's parser read.</summary>
public sealed class ScriptEvent
{
    public double Time { get; init; }
    public string Verb { get; init; } = "";
    public int Line { get; init; }
    /// <summary>Pointer position as fractions of the window, y from the top (clamped to 0..1).</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public bool HasPosition { get; set; }
    public Key Key { get; set; }
    public GamepadButton Button { get; set; }
    public GamepadAxis Axis { get; set; }
    /// <summary>A number the verb carries (a scroll step, a seed).</summary>
    public double Value { get; set; }
    /// <summary>Further whole values (a screen size, a song id and its result).</summary>
    public long[] Numbers { get; set; } = Array.Empty<long>();
    /// <summary>A word the verb carries (a chart hash).</summary>
    public string? Text { get; set; }
    /// <summary>Frame time steps of a <c>frames</c> line.</summary>
    public float[] Frames { get; set; } = Array.Empty<float>();
}

public sealed class InputScriptException : Exception
{
    public InputScriptException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        LineNumber = line;
        Problem = problem;
    }

    public string File { get; }
    public int LineNumber { get; }
    public string Problem { get; }
}

/// <summary>The text format of scripted and recorded input: one event a line, <c>TIME VERB VALUES...</c>, times in
/// seconds (or <c>+MS</c>, milliseconds after the line before), pointer positions as fractions of the window (y from the top; a <c>move</c> with x only keeps the y
/// before it), key names as <see cref="Key"/> names
/// them; <c>#</c> starts a comment. An optional first line <c>pelorin-input 1</c> names the format and its
/// version. Verbs are a table: <see cref="Register"/> adds one. Lines must come in time order.</summary>
public static class InputScript
{
    public const string Header = "pelorin-input";
    public const int Version = 1;

    /// <summary>Reads the values after the verb into the event; throws <see cref="FormatException"/> with the
    /// problem's text.</summary>
    public delegate void VerbParser(ref ValueReader values, ScriptEvent e);

    private static readonly Dictionary<string, VerbParser> Verbs = new(StringComparer.Ordinal)
    {
        ["down"] = static (ref ValueReader v, ScriptEvent e) => Position(ref v, e, required: true),
        // "move X" keeps the y of the pointer line before it (a steering drag moves sideways only).
        ["move"] = static (ref ValueReader v, ScriptEvent e) => Position(ref v, e, required: true, yOptional: true),
        ["up"] = static (ref ValueReader v, ScriptEvent e) => Position(ref v, e, required: false),
        ["key"] = static (ref ValueReader v, ScriptEvent e) => e.Key = v.Key(),
        ["keyup"] = static (ref ValueReader v, ScriptEvent e) => e.Key = v.Key(),
        ["scroll"] = static (ref ValueReader v, ScriptEvent e) => e.Value = v.Number("a scroll step"),
        // Gamepad: a button down ("pad South") and up ("padup South"), an axis to a value ("axis LeftX -0.8").
        ["pad"] = static (ref ValueReader v, ScriptEvent e) => e.Button = v.Button(),
        ["padup"] = static (ref ValueReader v, ScriptEvent e) => e.Button = v.Button(),
        ["axis"] = static (ref ValueReader v, ScriptEvent e) =>
        {
            e.Axis = v.Axis();
            e.Value = Math.Clamp(v.Number("an axis value from -1 to 1"), -1d, 1d);
        },
        // Typed text (a name field): the words after the verb, joined by single spaces.
        ["text"] = static (ref ValueReader v, ScriptEvent e) =>
        {
            var words = new List<string> { v.Word("the text typed") };
            while (!v.AtEnd) words.Add(v.Word("the text typed"));
            e.Text = string.Join(' ', words);
        },
        ["dump"] = static (ref ValueReader v, ScriptEvent e) => { },
        // A file dropped on the window ("drop /path/to/song.ogg"; the path without spaces).
        ["drop"] = static (ref ValueReader v, ScriptEvent e) => e.Text = v.Word("a file path"),
        ["focus"] = static (ref ValueReader v, ScriptEvent e) => e.Numbers = new[] { v.Whole("0 (focus lost) or 1 (focus back)", 0) },
        ["quit"] = static (ref ValueReader v, ScriptEvent e) => { },
        ["frames"] = static (ref ValueReader v, ScriptEvent e) => e.Frames = v.FrameSteps(),
        ["seed"] = static (ref ValueReader v, ScriptEvent e) => e.Numbers = new[] { v.Whole("a seed") },
        ["samples"] = static (ref ValueReader v, ScriptEvent e) =>
        {
            e.Text = v.Word("a channel name");
            e.Numbers = v.WholeRuns("a sample change");
        },
        ["screen"] = static (ref ValueReader v, ScriptEvent e) => e.Numbers = new[] { v.Whole("a width", 1), v.Whole("a height", 1) },
    };

    /// <summary>Adds (or replaces) a verb.</summary>
    public static void Register(string verb, VerbParser parser) => Verbs[verb] = parser;

    public static bool IsVerb(string verb) => Verbs.ContainsKey(verb);

    /// <summary>Reads a script file; a missing or unreadable file or a malformed line throws
    /// <see cref="InputScriptException"/> naming the file and the line.</summary>
    public static List<ScriptEvent> Load(string path)
    {
        string text;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                bytes.Write(buffer, 0, n);
                if (bytes.Length > MaxScriptBytes)
                    throw new InputScriptException(path, 0, $"is more than the {MaxScriptBytes} bytes a script may have");
            }
            text = System.Text.Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException(path, 0, "cannot be read: " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>The most bytes a script file may have (an hour's recording is a few megabytes).</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    /// <summary>The longest line, in characters: a longer one is refused without being echoed.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>The latest time an event may have, in seconds (a day): a headless run goes on until its last event.</summary>
    public const double MaxTime = 24 * 60 * 60;

    /// <summary>The most values that repeats (<c>16.7*60</c>) may make in one script.</summary>
    public const long MaxRepeated = 10_000_000;

    public static List<ScriptEvent> Parse(string text, string file = "script")
    {
        var events = new List<ScriptEvent>();
        double last = 0;
        float? lastY = null;
        int n = 0;
        var budget = new RepeatBudget { Left = MaxRepeated };
        foreach (var raw in text.Split('\n'))
        {
            n++;
            if (raw.Length > MaxLineLength)
                throw new InputScriptException(file, n, $"the line is {raw.Length} characters long, more than the {MaxLineLength} a script line may have");
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == Header)
            {
                if (events.Count > 0) throw new InputScriptException(file, n, $"'{Header}' belongs on the first line");
                if (words.Length != 2 || words[1] != Version.ToString(CultureInfo.InvariantCulture))
                    throw new InputScriptException(file, n, $"format version '{string.Join(' ', words[1..])}' is not readable here (this game reads {Header} {Version})");
                continue;
            }
            if (words.Length < 2) throw new InputScriptException(file, n, "expected a time and an event, e.g. '1.250 down 0.50 0.82'");
            double time;
            if (words[0].StartsWith('+'))
            {
                // "+17": 17 milliseconds after the line before (exact when that one's time is in whole milliseconds)
                if (!long.TryParse(words[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms > 1_000_000_000)
                    throw new InputScriptException(file, n, $"'{words[0]}' is not a time (seconds, or +milliseconds after the line before)");
                double lastMs = Math.Round(last * 1000);
                time = lastMs / 1000 == last ? (lastMs + ms) / 1000 : last + ms / 1000.0;
            }
            else if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out time) || !double.IsFinite(time) || time < 0)
                throw new InputScriptException(file, n, $"'{words[0]}' is not a time in seconds");
            if (time > MaxTime)
                throw new InputScriptException(file, n, $"time {words[0]} is beyond the {MaxTime.ToString(CultureInfo.InvariantCulture)} s (a day) a script may reach");
            if (time < last) throw new InputScriptException(file, n, $"time {words[0]} is before the previous event's {last.ToString(CultureInfo.InvariantCulture)} (events must be in time order)");
            if (!Verbs.TryGetValue(words[1], out var parse))
                throw new InputScriptException(file, n, $"unknown event '{words[1]}' (known: {string.Join(", ", Verbs.Keys)})");
            var e = new ScriptEvent { Time = time, Verb = words[1], Line = n };
            var reader = new ValueReader(words, 2, words[1], budget);
            try
            {
                parse(ref reader, e);
                reader.End();
            }
            catch (FormatException f)
            {
                throw new InputScriptException(file, n, f.Message);
            }
            if (e.HasPosition && float.IsNaN(e.Y))
                e.Y = lastY ?? throw new InputScriptException(file, n, $"'{e.Verb}' with x only keeps the y of the pointer line before it, and there is none");
            if (e.HasPosition) lastY = e.Y;
            events.Add(e);
            last = time;
        }
        return events;
    }

    private static void Position(ref ValueReader v, ScriptEvent e, bool required, bool yOptional = false)
    {
        if (!required && v.AtEnd) return;
        e.X = v.Fraction("x");
        e.Y = yOptional && v.AtEnd ? float.NaN : v.Fraction("y");
        e.HasPosition = true;
    }

    /// <summary>Formats a number as scripts write it (invariant, at most <paramref name="decimals"/> decimals).</summary>
    public static string Number(double value, int decimals = 6) =>
        Math.Round(value, decimals).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>A frame step in seconds from its text in milliseconds (the one conversion recorder and reader share).</summary>
    public static float StepFromMilliseconds(double ms) => (float)(ms / 1000.0);

    /// <summary>The values after a verb, read one by one.</summary>
    /// <summary>How many more values the repeats of a script may make.</summary>
    public sealed class RepeatBudget
    {
        public long Left;
    }

    public ref struct ValueReader
    {
        private readonly string[] _words;
        private readonly string _verb;
        private readonly RepeatBudget? _budget;
        private int _next;

        public ValueReader(string[] words, int first, string verb, RepeatBudget? budget = null)
        {
            _words = words;
            _next = first;
            _verb = verb;
            _budget = budget;
        }

        // Takes `count` values of the script's budget (a single reader has the budget of a whole script).
        private void Spend(long count)
        {
            var budget = _budget ?? new RepeatBudget { Left = MaxRepeated };
            if (count > budget.Left)
                throw new FormatException($"the repeats of this script make more than the {MaxRepeated} values a script may hold");
            budget.Left -= count;
        }

        public bool AtEnd => _next >= _words.Length;

        public string Word(string what) =>
            AtEnd ? throw new FormatException($"'{_verb}' needs {what}") : _words[_next++];

        public double Number(string what)
        {
            var w = Word(what);
            if (!double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                throw new FormatException($"'{w}' is not a number ({_verb} needs {what})");
            return d;
        }

        /// <summary>A share of the window, clamped to 0..1.</summary>
        public float Fraction(string axis) => (float)Math.Clamp(Number($"{axis} as a fraction of the window"), 0d, 1d);

        public long Whole(string what, long min = long.MinValue)
        {
            var w = Word(what);
            if (!long.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min)
                throw new FormatException($"'{w}' is not {what}");
            return v;
        }

        public Key Key()
        {
            var w = Word("a key name");
            // Names only: Enum.TryParse would take digits too.
            if (w.Length == 0 || !char.IsLetter(w[0]) || !Enum.TryParse<Key>(w, ignoreCase: false, out var key) || key is Engine.Key.None or Engine.Key.Count)
                throw new FormatException($"unknown key '{w}' (keys: {string.Join(", ", Enum.GetNames<Key>()[1..^1])})");
            return key;
        }

        /// <summary>Whole numbers, each optionally repeated (<c>0*60</c>); at least one.</summary>
        public long[] WholeRuns(string what)
        {
            if (AtEnd) throw new FormatException($"'{_verb}' needs {what}");
            var values = new List<long>();
            while (!AtEnd)
            {
                var w = _words[_next++];
                int star = w.IndexOf('*');
                int count = 1;
                if (!long.TryParse(star < 0 ? w : w[..star], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                    || (star >= 0 && (!int.TryParse(w[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
                    throw new FormatException($"'{w}' is not {what} (a whole number, optionally *count)");
                Spend(count);
                for (int i = 0; i < count; i++) values.Add(value);
            }
            return values.ToArray();
        }

        public GamepadButton Button()
        {
            var w = Word("a gamepad button");
            if (w.Length == 0 || !char.IsLetter(w[0]) || !Enum.TryParse<GamepadButton>(w, ignoreCase: false, out var b) || b == GamepadButton.Count)
                throw new FormatException($"unknown gamepad button '{w}' (buttons: {string.Join(", ", Enum.GetNames<GamepadButton>()[..^1])})");
            return b;
        }

        public GamepadAxis Axis()
        {
            var w = Word("a gamepad axis");
            if (w.Length == 0 || !char.IsLetter(w[0]) || !Enum.TryParse<GamepadAxis>(w, ignoreCase: false, out var a) || a == GamepadAxis.Count)
                throw new FormatException($"unknown gamepad axis '{w}' (axes: {string.Join(", ", Enum.GetNames<GamepadAxis>()[..^1])})");
            return a;
        }

        /// <summary>Frame steps written in milliseconds, each optionally repeated (<c>16.7*60</c>), read in seconds.</summary>
        public float[] FrameSteps()
        {
            if (AtEnd) throw new FormatException($"'{_verb}' needs at least one frame step");
            var steps = new List<float>();
            while (!AtEnd)
            {
                var w = _words[_next++];
                int star = w.IndexOf('*');
                var value = star < 0 ? w : w[..star];
                int count = 1;
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || !double.IsFinite(ms) || ms < 0 || ms > 1000
                    || (star >= 0 && (!int.TryParse(w[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
                    throw new FormatException($"'{w}' is not a frame step (milliseconds from 0 to 1000, optionally *count)");
                float step = StepFromMilliseconds(ms);
                Spend(count);
                for (int i = 0; i < count; i++) steps.Add(step);
            }
            return steps.ToArray();
        }

        public void End()
        {
            if (!AtEnd) throw new FormatException($"'{_words[_next]}': too many values for '{_verb}'");
        }
    }
}
