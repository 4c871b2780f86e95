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
    private int _frameCount;
    private int _width, _height;
    private bool _disposed;

    public InputRecorder(TextWriter writer, EngineRuntime runtime, double origin = 0, bool ownsWriter = true)
    {
        _writer = writer;
        _runtime = runtime;
        _origin = origin;
        _ownsWriter = ownsWriter;
        _writer.WriteLine(InputScript.Header + " " + InputScript.Version.ToString(CultureInfo.InvariantCulture));
        _writer.Flush();
        runtime.Input.Pushed += OnPushed;
        runtime.Seeds.Taken += OnSeed;
        NoteScreen();
    }

    /// <summary>Opens <paramref name="path"/> for writing (its folder made if needed) and records into it.</summary>
    public static InputRecorder ToFile(string path, EngineRuntime runtime)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new InputRecorder(new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read)), runtime);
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
        if (after > 0) FlushFrames(); // the frames so far come before a line stamped ahead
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

    private void OnSeed(int seed) => Write("seed", seed.ToString(CultureInfo.InvariantCulture));

    private void OnPushed(InputEvent e)
    {
        if (_disposed) return;
        NoteScreen();
        var s = _runtime.Screen;
        if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp)
        {
            // The pointer's lines (one a frame while it moves) are written in pieces, with no text made for them.
            WriteNumber(Math.Max(0, Now), 3);
            _writer.Write(e.Kind == InputEventKind.PointerDown ? " down " : e.Kind == InputEventKind.PointerMove ? " move " : " up ");
            WriteNumber(e.Position.X / s.Width, 4);
            _writer.Write(' ');
            WriteNumber((s.Height - e.Position.Y) / s.Height, 4);
            _writer.WriteLine();
            _writer.Flush();
            return;
        }
        string Pos() => Fraction(e.Position.X / s.Width) + " " + Fraction((s.Height - e.Position.Y) / s.Height);
        var text = e.Kind switch
        {
            InputEventKind.PointerDown => "down " + Pos(),
            InputEventKind.PointerMove => "move " + Pos(),
            InputEventKind.PointerUp => "up " + Pos(),
            InputEventKind.KeyDown => "key " + e.Key,
            InputEventKind.KeyUp => "keyup " + e.Key,
            InputEventKind.Scroll => "scroll " + InputScript.Number(e.Scroll, 4),
            InputEventKind.PadDown => "pad " + e.Button,
            InputEventKind.PadUp => "padup " + e.Button,
            InputEventKind.PadAxis => "axis " + e.Axis + " " + InputScript.Number(e.Scroll, 4),
            _ => null,
        };
        if (text != null) Line(Now, text);
    }

    /// <summary>A share of the window with four decimals: within a tenth of a pixel on a window up to 2000 pixels
    /// wide, where whole pixels read back whole.</summary>
    private static string Fraction(float share) => InputScript.Number(share, 4);

    /// <summary>A step in milliseconds: a rounded window step in its tenths, any other with the digits that read
    /// back the same step.</summary>
    private static int Milliseconds(float step, Span<char> text)
    {
        double ms = step * 1000.0;
        Math.Round(ms, 1).TryFormat(text, out int n, "0.#", CultureInfo.InvariantCulture);
        if (InputScript.StepFromMilliseconds(double.Parse(text[..n], CultureInfo.InvariantCulture)) == step) return n;
        ms.TryFormat(text, out n, "R", CultureInfo.InvariantCulture);
        return n;
    }

    private void FlushFrames()
    {
        if (_frameCount == 0) return;
        // Stamped when written: after the frames it lists, so after the events that came between them.
        WriteNumber(Math.Max(0, Now), 3);
        _writer.Write(" frames");
        Span<char> text = stackalloc char[32];
        for (int i = 0; i < _frameCount;)
        {
            int j = i + 1;
            while (j < _frameCount && _frames[j] == _frames[i]) j++;
            _writer.Write(' ');
            _writer.Write(text[..Milliseconds(_frames[i], text)]);
            if (j - i > 1)
            {
                _writer.Write('*');
                (j - i).TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
                _writer.Write(text[..n]);
            }
            i = j;
        }
        _frameCount = 0;
        _writer.WriteLine();
        _writer.Flush();
    }

    /// <summary><see cref="InputScript.Number"/> written straight to the writer.</summary>
    private void WriteNumber(double value, int decimals)
    {
        Span<char> text = stackalloc char[32];
        Math.Round(value, decimals).TryFormat(text, out int n, "0.######", CultureInfo.InvariantCulture);
        _writer.Write(text[..n]);
    }

    private void Line(double time, string text)
    {
        _writer.Write(InputScript.Number(Math.Max(0, time), 3));
        _writer.Write(' ');
        _writer.WriteLine(text);
        _writer.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        FlushFrames();
        _disposed = true;
        _runtime.Input.Pushed -= OnPushed;
        _runtime.Seeds.Taken -= OnSeed;
        if (_ownsWriter) _writer.Dispose();
        else _writer.Flush();
    }
}
