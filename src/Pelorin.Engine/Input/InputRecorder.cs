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
    private readonly StringBuilder _line = new(256);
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
        string Pos() => InputScript.Number(e.Position.X / s.Width) + " " + InputScript.Number((s.Height - e.Position.Y) / s.Height);
        var text = e.Kind switch
        {
            InputEventKind.PointerDown => "down " + Pos(),
            InputEventKind.PointerMove => "move " + Pos(),
            InputEventKind.PointerUp => "up " + Pos(),
            InputEventKind.KeyDown => "key " + e.Key,
            InputEventKind.KeyUp => "keyup " + e.Key,
            InputEventKind.Scroll => "scroll " + InputScript.Number(e.Scroll),
            _ => null,
        };
        if (text != null) Line(Now, text);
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
            _line.Append(' ').Append(_frames[i].ToString("R", CultureInfo.InvariantCulture));
            if (j - i > 1) _line.Append('*').Append(j - i);
            i = j;
        }
        _frameCount = 0;
        Line(_framesStart, _line.ToString());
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
