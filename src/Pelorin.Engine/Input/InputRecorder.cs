using System.Globalization;
using System.Text;

namespace Pelorin.Engine;

/// <summary>Writes what drives a runtime in the input-script format, line by line as it happens: every input
/// event pushed, the screen size when it changes, the seeds handed out, and the time step of every frame
/// (gathered into <c>frames</c> lines of a second, each stamped at the end of the frames it lists). Times count
/// from <paramref name="origin"/>. Each line is flushed at once, so a crash keeps what came before (of the
/// frame steps, all but the last second).</summary>
public sealed class InputRecorder : IDisposable
{
    /// <summary>Recorded window frames run with steps rounded to tenths of a millisecond, so that the text holds
    /// them exactly and short.</summary>
    public const double StepResolution = 1e-4;

    /// <summary>The shortest recorded window frame: more than twice the rounding of the written times apart.</summary>
    public const double MinimumStep = 0.002;

    private const int FramesPerLine = 60;

    private readonly TextWriter _writer;
    private readonly EngineRuntime _runtime;
    private readonly double _origin;
    private readonly bool _ownsWriter;
    private readonly float[] _frames = new float[FramesPerLine];
    // Room for the longest line of a second (60 window steps or readings of up to 20 digits and a repeat count
    // each), so that it is not grown while a run plays.
    private readonly StringBuilder _line = new(FramesPerLine * 24 + 64);
    private int _frameCount;
    private int _width, _height;
    private bool _disposed;

    /// <param name="comment">a line written as a comment after the format line (how to play the recording back)</param>
    public InputRecorder(TextWriter writer, EngineRuntime runtime, double origin = 0, bool ownsWriter = true, string? comment = null)
    {
        _writer = writer;
        _writer.NewLine = "\n";
        _runtime = runtime;
        _origin = origin;
        _ownsWriter = ownsWriter;
        _writer.WriteLine(InputScript.Header + " " + InputScript.Version.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(comment)) _writer.WriteLine("# " + comment.ReplaceLineEndings(" "));
        _writer.Flush();
        runtime.Input.Pushed += OnPushed;
        runtime.Seeds.Taken += OnSeed;
        runtime.Samples.Sampled += OnSample;
        NoteScreen();
    }

    /// <summary>Opens <paramref name="path"/> for writing (its folder made if needed) and records into it.</summary>
    public static InputRecorder ToFile(string path, EngineRuntime runtime, string? comment = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new InputRecorder(new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)), runtime, comment: comment);
    }

    private double Now => _runtime.Clock.UnscaledTime - _origin;

    private double _carry;

    /// <summary>The step a frame runs with while recording: rounded to <see cref="StepResolution"/>, the
    /// rounding carried into the next frame's step so that recorded time does not drift from real time.</summary>
    public float Quantise(float step)
    {
        double want = step + _carry;
        long tenths = Math.Max((long)Math.Round(MinimumStep / StepResolution), (long)Math.Round(want / StepResolution));
        float q = InputScript.StepFromMilliseconds(tenths / 10.0);
        _carry = Math.Clamp(want - q, -0.1, 0.1);
        return q;
    }

    /// <summary>Before a frame: notes a changed screen size.</summary>
    public void BeforeFrame(EngineRuntime runtime) => NoteScreen();

    /// <summary>After a frame: notes its time step.</summary>
    public void AfterFrame(EngineRuntime runtime)
    {
        if (_disposed) return;
        _frames[_frameCount++] = runtime.Clock.UnscaledDeltaTime;
        if (_frameCount == FramesPerLine) FlushFrames();
    }

    /// <summary>Writes a line of <paramref name="verb"/> and its values at the current time, or
    /// <paramref name="after"/> seconds later.</summary>
    public void Write(string verb, string values, double after = 0)
    {
        if (_disposed) return;
        if (after > 0) FlushPending(); // what is gathered so far comes before a line stamped ahead
        Line(Now + after, verb + (values.Length > 0 ? " " + values : ""));
    }

    private void NoteScreen()
    {
        var s = _runtime.Screen;
        if (s.Width == _width && s.Height == _height) return;
        _width = s.Width;
        _height = s.Height;
        Write("screen", s.Width.ToString(CultureInfo.InvariantCulture) + " " + s.Height.ToString(CultureInfo.InvariantCulture));
    }

    private sealed class Channel
    {
        public readonly List<long> Changes = new(FramesPerLine);
        public long Value, Step;
    }

    private readonly Dictionary<string, Channel> _channels = new(StringComparer.Ordinal);

    /// <summary>Keeps a reading as the change from the change before (0 while a source runs at a steady pace),
    /// a line a second per channel.</summary>
    private void OnSample(string channel, long value)
    {
        if (_disposed) return;
        if (!_channels.TryGetValue(channel, out var c)) _channels[channel] = c = new Channel();
        long step = value - c.Value;
        c.Changes.Add(step - c.Step);
        c.Value = value;
        c.Step = step;
        if (c.Changes.Count == FramesPerLine) FlushSamples(channel, c);
    }

    private void FlushSamples(string channel, Channel c)
    {
        if (c.Changes.Count == 0) return;
        _line.Clear();
        _line.Append("samples ").Append(channel);
        for (int i = 0; i < c.Changes.Count;)
        {
            int j = i + 1;
            while (j < c.Changes.Count && c.Changes[j] == c.Changes[i]) j++;
            _line.Append(' ').Append(c.Changes[i]);
            if (j - i > 1) _line.Append('*').Append(j - i);
            i = j;
        }
        c.Changes.Clear();
        Line(Now, _line);
    }

    private void OnSeed(int seed) => Write("seed", seed.ToString(CultureInfo.InvariantCulture));

    private static readonly string[] KeyNames = Enum.GetNames<Key>();
    private static readonly string[] ButtonNames = Enum.GetNames<GamepadButton>();
    private static readonly string[] AxisNames = Enum.GetNames<GamepadAxis>();
    private readonly char[] _chars = new char[160];
    private readonly char[] _lastY = new char[16]; // the last pointer line's y as written (with its leading space)
    private int _lastYLength;

    /// <summary>Writes an event's line without allocating (a player's moves come every frame): pointer positions
    /// as shares of the window with four decimals, within a tenth of a pixel on a window up to 2000 pixels
    /// wide, where whole pixels read back whole. A move (the line that comes every frame) is stamped in
    /// milliseconds after the line before, and written with its x only when its y reads as the last pointer
    /// line's.</summary>
    private void OnPushed(InputEvent e)
    {
        if (_disposed) return;
        NoteScreen();
        var s = _runtime.Screen;
        Span<char> b = _chars;
        int n = 0;
        AppendTime(b, ref n, Now, relative: e.Kind == InputEventKind.PointerMove);
        string verb = e.Kind switch
        {
            InputEventKind.PointerDown => " down ",
            InputEventKind.PointerMove => " move ",
            InputEventKind.PointerUp => " up ",
            InputEventKind.KeyDown => " key ",
            InputEventKind.KeyUp => " keyup ",
            InputEventKind.PadDown => " pad ",
            InputEventKind.PadUp => " padup ",
            InputEventKind.PadAxis => " axis ",
            _ => " scroll ",
        };
        verb.AsSpan().CopyTo(b[n..]);
        n += verb.Length;
        if (e.IsPointer)
        {
            AppendShare(b, ref n, e.Position.X / s.Width);
            int y = n;
            b[n++] = ' ';
            AppendShare(b, ref n, (s.Height - e.Position.Y) / s.Height);
            var written = b[y..n];
            if (e.Kind == InputEventKind.PointerMove && written.SequenceEqual(_lastY.AsSpan(0, _lastYLength))) n = y; // the y before it
            else if (written.Length <= _lastY.Length)
            {
                written.CopyTo(_lastY);
                _lastYLength = written.Length;
            }
            else _lastYLength = 0;
        }
        else if (e.Kind == InputEventKind.Scroll)
        {
            Append(b, ref n, e.Scroll, "0.####");
        }
        else if (e.Kind is InputEventKind.PadDown or InputEventKind.PadUp)
        {
            var name = ButtonNames[(int)e.Button];
            name.AsSpan().CopyTo(b[n..]);
            n += name.Length;
        }
        else if (e.Kind == InputEventKind.PadAxis)
        {
            var name = AxisNames[(int)e.Axis];
            name.AsSpan().CopyTo(b[n..]);
            n += name.Length;
            b[n++] = ' ';
            Append(b, ref n, e.Scroll, "0.####");
        }
        else
        {
            var name = KeyNames[(int)e.Key];
            name.AsSpan().CopyTo(b[n..]);
            n += name.Length;
        }
        b[n++] = '\n';
        _writer.Write(b[..n]);
        _writer.Flush();
    }

    private long _lastMs = -1;

    /// <summary>A line's time in seconds to the millisecond, or (<paramref name="relative"/>) as <c>+MS</c> after the
    /// line before.</summary>
    private void AppendTime(Span<char> b, ref int n, double time, bool relative)
    {
        long ms = (long)Math.Round(Math.Max(0, time) * 1000);
        if (relative && _lastMs >= 0 && ms >= _lastMs)
        {
            b[n++] = '+';
            (ms - _lastMs).TryFormat(b[n..], out int written, default, CultureInfo.InvariantCulture);
            n += written;
        }
        else Append(b, ref n, ms / 1000.0, "0.###");
        _lastMs = ms;
    }

    /// <summary>A share of the window with four decimals and no leading zero (<c>.5123</c>; 0 and 1 as they are).</summary>
    private static void AppendShare(Span<char> b, ref int n, double value)
    {
        int start = n;
        Append(b, ref n, value, "0.####");
        if (n - start > 1 && b[start] == '0' && b[start + 1] == '.')
        {
            b[(start + 1)..n].CopyTo(b[start..]);
            n--;
        }
    }

    private static void Append(Span<char> b, ref int n, double value, string format)
    {
        value.TryFormat(b[n..], out int written, format, CultureInfo.InvariantCulture);
        n += written;
    }

    /// <summary>A step in milliseconds: a rounded window step in its tenths, any other with the digits that read
    /// back the same step.</summary>
    private void AppendMilliseconds(float step)
    {
        double ms = step * 1000.0;
        double tenths = Math.Round(ms, 1);
        Span<char> b = _chars;
        int n = 0;
        if (InputScript.StepFromMilliseconds(tenths) == step) Append(b, ref n, tenths, "0.#");
        else Append(b, ref n, ms, "R");
        _line.Append(b[..n]);
    }

    private void FlushFrames()
    {
        if (_frameCount == 0) return;
        _line.Clear();
        _line.Append("frames");
        for (int i = 0; i < _frameCount;)
        {
            int j = i + 1;
            while (j < _frameCount && _frames[j] == _frames[i]) j++;
            _line.Append(' ');
            AppendMilliseconds(_frames[i]);
            if (j - i > 1) _line.Append('*').Append(j - i);
            i = j;
        }
        _frameCount = 0;
        // Stamped when written: after the frames it lists, so after the events that came between them.
        Line(Now, _line);
    }

    private void Line(double time, string text)
    {
        _line.Clear().Append(text);
        Line(time, _line);
    }

    private void Line(double time, StringBuilder text)
    {
        Span<char> b = _chars;
        int n = 0;
        AppendTime(b, ref n, time, relative: false);
        b[n++] = ' ';
        _writer.Write(b[..n]);
        _writer.Write(text);
        _writer.Write('\n');
        _writer.Flush();
    }

    private void FlushPending()
    {
        FlushFrames();
        foreach (var (name, c) in _channels) FlushSamples(name, c);
    }

    public void Dispose()
    {
        if (_disposed) return;
        FlushPending();
        _disposed = true;
        _runtime.Input.Pushed -= OnPushed;
        _runtime.Seeds.Taken -= OnSeed;
        _runtime.Samples.Sampled -= OnSample;
        if (_ownsWriter) _writer.Dispose();
        else _writer.Flush();
    }
}
