using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Level;

/// <summary>The game's generator: lane notes (midi 0 to 2) become targets, midi 3 marks colour changes and
/// elevation markers, midi 4 and up a line's custom hit sound.</summary>
public class KalvexGenerator : BaseGenerator<JsonHandler.NoteData>
{
    public new const string TAG = nameof(KalvexGenerator);
    private const string MarkerTag = "BaseGeneratorCCC";

    private float _size;
    private float _speedScale;
    private float _lineCount;
    private float _lineScale;

    /// <summary>Tuning comes from <paramref name="settings"/>, else the current runtime's settings store.</summary>
    public KalvexGenerator(IEnumerable<JsonHandler.NoteData?>? notes, SettingsStore? settings = null)
        : base(notes, settings)
    {
    }

    protected override void ReadSettings(SettingsStore? settings)
    {
        _size = (settings?.GetFloat(Prefs.BLOCK_SCALE_PH_F, Defaults.OBJECT_SCALE_PH) ?? Defaults.OBJECT_SCALE_PH) * 0.5f;
        _speedScale = settings?.GetFloat(Prefs.LEVEL_SPEED_F, Defaults.SCALE_SPEED) ?? Defaults.SCALE_SPEED;
        _lineCount = settings?.GetInt(Prefs.LINE_COUNT_I, Defaults.LINE_COUNT) ?? Defaults.LINE_COUNT;
        _lineScale = settings?.GetFloat(Prefs.LINE_SCALE_F, Defaults.LINE_SCALE) ?? Defaults.LINE_SCALE;
    }

    protected override void AddTarget(JsonHandler.NoteData note)
    {
        var line = FindOrCreate(note.ticks);
        if (note.midi >= 4)
        {
            line.SetInt(Properties.PROPERTY_CUSTOM_SOUND_I, ToSlash(note.name));
        }
        else if (note.midi == 3)
        {
            int velocity = note.ToVelocity();
            if (velocity < 5)
            {
                line.SetFlag(Properties.PROPERTY_COLOR_B);
            }
            else
            {
                if (Log.IsEnabled(LogLevel.DEBUG)) Log.Debug(MarkerTag, "vel: {0}".FormatWith(velocity));
                line.SetFlag(velocity == 55 ? Properties.PROPERTY_ELEVATION_MARKER1_B : Properties.PROPERTY_ELEVATION_MARKER_B);
            }
        }
        else if (note.midi < 0)
        {
            // No lane lies left of lane 0; such a tile could never be reached.
            Log.Error(TAG, "Note at tick '{0}' has no lane (midi '{1}'); skipped".FormatWith(note.ticks, note.midi));
        }
        else
        {
            line.AddTarget(Create(note));
            BaseLine.SetDuration(line, note.durationTicks);
            // The line found by this tick already holds it; store it again only if it differs.
            if (!BaseLine.TicksOf(line, out int lineTicks) || lineTicks != note.ticks)
                line.SetInt(Properties.PROPERTY_TICK_I, note.ticks);
        }
    }

    /// <summary>Custom hit sound of a marker note: "C2" 1, "C#2" 2, "D2" 3, "D#2" 4, "E2" 5, else -1.</summary>
    public static int ToSlash(string? name) => name switch
    {
        "C2" => 1,
        "C#2" => 2,
        "D2" => 3,
        "D#2" => 4,
        "E2" => 5,
        _ => -1,
    };

    /// <summary>The target of a lane note: kind and ball by the raw velocity.</summary>
    protected ITarget Create(JsonHandler.NoteData note)
    {
        var position = new Vector2(
            _lineScale * (note.midi - (_lineCount * 0.5f - 0.5f)),
            note.ticks / (24f / _speedScale));
        float velocity = note.velocity;
        BaseTarget target = velocity < 0.5f ? new FakeTarget(position, _size)
            : velocity < 0.65f ? new SwipeTarget(position, _size)
            : new TileTarget(position, _size);
        if (velocity > 0.9f || (velocity > 0.1f && velocity < 0.5f))
            target.SetFlag(Properties.PROPERTY_HAS_BALL_B);
        return target;
    }
}
