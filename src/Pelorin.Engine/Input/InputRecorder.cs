using System.Globalization;
using System.Text;

namespace Pelorin.Engine;

/// <summary>Writes what drives a runtime in the input-script format, line by line as it happens: every input
/// event pushed, the screen size when it changes, the seeds handed out, and the time step of every frame
/// (gathered into <c>frames</c> lines of up to a second). Times count from <paramref name="origin"/>. Each line
/// is flushed at once, so a crash keeps what came before.</summary>
public sealed class InputRecorder : IDisposable
{
    /// <summary>Recorded frame steps are whole multiples of this (and at least one), so that the text holds
    /// them exactly and short; the recorded frames run with the rounded step.</summary>
    public const float StepResolution = 1e-5f;

    private const int FramesPerLine = 60;

    private readonly TextWriter _writer;
    private readonly EngineRuntime _runtime;
    private readonly double _origin;
    private readonly bool _ownsWriter;
    private readonly float[] _frames = new float[FramesPerLine];
    private int _frameCount;
    private double _framesStart;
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

    /// <summary>The step a frame runs with while recording: rounded to <see cref="StepResolution"/>.</summary>
    public static float Quantise(float step) =>
        MathF.Max(StepResolution, MathF.Round(step / StepResolution) * StepResolution);

    /// <summary>Before a frame: notes a changed screen size.</summary>
    public void BeforeFrame(EngineRuntime runtime) => NoteScreen();

    /// <summary>After a frame: notes its time step.</summary>
    public void AfterFrame(EngineRuntime runtime)
    {
        if (_disposed) return;
        if (_frameCount == 0) _framesStart = Now - runtime.Clock.UnscaledDeltaTime;
        _frames[_frameCount++] = runtime.Clock.UnscaledDeltaTime;
        if (_frameCount == FramesPerLine) FlushFrames();
    }

    /// <summary>Writes a line of <paramref name="verb"/> and its values at the current time, or
    /// <paramref name="after"/> seconds later.</summary>
    public void Write(string verb, string values, double after = 0)
    {
        if (_disposed) return;
        FlushFrames();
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
        FlushFrames();
        var s = _runtime.Screen;
        _length = 0;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: Put("down "); PutPosition(e.Position, s); break;
            case InputEventKind.PointerMove: Put("move "); PutPosition(e.Position, s); break;
            case InputEventKind.PointerUp: Put("up "); PutPosition(e.Position, s); break;
            case InputEventKind.KeyDown: Put("key "); Put(e.Key.ToString()); break;
            case InputEventKind.KeyUp: Put("keyup "); Put(e.Key.ToString()); break;
            case InputEventKind.Scroll: Put("scroll "); PutNumber(e.Scroll); break;
            default: return;
        }
        WriteBuffered(Now);
    }

    private void FlushFrames()
    {
        if (_frameCount == 0) return;
        _length = 0;
        Put("frames");
        for (int i = 0; i < _frameCount;)
        {
            int j = i + 1;
            while (j < _frameCount && _frames[j] == _frames[i]) j++;
            Put(" ");
            _frames[i].TryFormat(_buffer.AsSpan(_length), out int n, "R", CultureInfo.InvariantCulture);
            _length += n;
            if (j - i > 1)
            {
                Put("*");
                (j - i).TryFormat(_buffer.AsSpan(_length), out n, default, CultureInfo.InvariantCulture);
                _length += n;
            }
            i = j;
        }
        _frameCount = 0;
        WriteBuffered(_framesStart);
    }

    // Event and frame lines are put together in one buffer and written from there: no text is made per event.
    private readonly char[] _buffer = new char[2048];
    private int _length;

    private void Put(string text)
    {
        text.AsSpan().CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void PutNumber(double value)
    {
        value.TryFormat(_buffer.AsSpan(_length), out int n, "0.######", CultureInfo.InvariantCulture);
        _length += n;
    }

    private void PutPosition(System.Numerics.Vector2 p, ScreenState s)
    {
        PutNumber(p.X / s.Width);
        Put(" ");
        PutNumber((s.Height - p.Y) / s.Height);
    }

    private void WriteBuffered(double time)
    {
        Span<char> stamp = stackalloc char[32];
        Math.Max(0, time).TryFormat(stamp, out int n, "0.######", CultureInfo.InvariantCulture);
        _writer.Write(stamp[..n]);
        _writer.Write(' ');
        _writer.Write(_buffer.AsSpan(0, _length));
        _writer.WriteLine();
        _writer.Flush();
    }

    private void Line(double time, string text)
    {
        _writer.Write(InputScript.Number(Math.Max(0, time)));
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
