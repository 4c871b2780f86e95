using Pelorin.Engine;
using Utils;

namespace Pelorin.Menu;

/// <summary>The tuning panel: one row per tunable value under its header, in a scrolling list. Each row
/// writes its value to the settings at once; the game scene reads them when it opens next.</summary>
public sealed class PhxController : Component
{
    public const string TAG = nameof(PhxController);

    /// <summary>Makes one setting row (carrying a <see cref="SettingController"/>) under the given parent.</summary>
    public Func<Transform, SceneObject>? SettingElement;
    /// <summary>Makes one header row under the given parent.</summary>
    public Func<Transform, SceneObject>? SettingsHeader;
    /// <summary>The list container; rows are laid out in order of creation.</summary>
    public Transform? Parent;

    /// <summary>A row of the panel: a header when <see cref="Key"/> is null. <see cref="Title"/> and
    /// <see cref="Description"/> are the keys of its texts in the text tables.</summary>
    public sealed record Row(string? Key, string Title, string Description = "", float Default = 0f, float Min = 0f, float Max = 0f,
        ValueType Kind = ValueType.Float);

    private static Row Header(string name) => new(null, "tuning.header." + name);

    private static Row Setting(string key, float def, float min, float max, ValueType kind = ValueType.Float) =>
        new(key, "tuning." + key + ".title", "tuning." + key + ".description", def, min, max, kind);

    /// <summary>Every row in the order shown. The defaults are the panel's own copy: they equal the defaults
    /// the game reads each key with.</summary>
    public static readonly IReadOnlyList<Row> Rows = new[]
    {
        Header("blocks"),
        Setting(Prefs.BALL_HIGHT_F, 1.8f, 0.1f, 4f),
        Setting(Prefs.BALL_SCALE_F, 2.7f, 0.5f, 4f),
        Setting(Prefs.BLOCK_SCALE_F, 2.45f, 0.5f, 4f),
        Setting(Prefs.BLOCK_SCALE_PH_F, 4f, 0.5f, 4f),
        Setting(Prefs.SLICE_X_MIN_F, 0.36f, 0.1f, 3f),
        Setting(Prefs.SLICE_X_MAX_F, 0.43f, 0.1f, 3f),
        Setting(Prefs.SLICE_Y_MIN_F, 0.49f, 0.1f, 3f),
        Setting(Prefs.SLICE_Y_MAX_F, 0.54f, 0.1f, 3f),
        Setting(Prefs.SLICE_VEL_MIN_F, 35.5f, 10f, 50f),
        Setting(Prefs.SLICE_VEL_MAX_F, 45f, 10f, 50f),
        Header("avatar"),
        Setting(Prefs.PLAYER_SCALE_F, 1.5f, 0.5f, 3f),
        Setting(Prefs.PLAYER_CUBE_F, 2f, 0.1f, 2f),
        Setting(Prefs.JUMP_SCALE_F, 0.5f, 0.5f, 3f),
        Header("level"),
        Setting(Prefs.LEVEL_SPEED_F, 3f, 0.5f, 7f),
        Setting(Prefs.LEVEL_RENDER_DEPTH_F, 122f, 10f, 500f),
        Setting(Prefs.LEVEL_SWIPE_VELOSITY_F, 3.8f, 0.5f, 5f),
        Setting(Prefs.TIME_SCALE_F, 1f, 0.1f, 1f),
        Setting(Prefs.LINE_COUNT_I, 3f, 3f, 6f, ValueType.Int),
        Setting(Prefs.LINE_SCALE_F, 2.5f, 0.5f, 4f),
        Setting(Prefs.CAMERA_SCALE_F, 1.3f, 0.1f, 2.5f),
        Setting(Prefs.JUMP_DURATION_F, 0.75f, 0.5f, 1.5f),
        Setting(Prefs.SWIPE_SPEED_F, 2.5f, 0.5f, 4.5f),
        Header("sound"),
        Setting(Prefs.LEVEL_SOUND_MAIN_F, 0.85f, 0f, 1f),
        Setting(Prefs.LEVEL_SOUND_BEAT_F, 1f, 0f, 1f),
        Header("camera"),
        Setting(Prefs.CAMERA_HIGHT_F, 6.82f, 2f, 30f),
        Setting(Prefs.CAMERA_DISTANCE_F, 14f, 3f, 30f),
        Setting(Prefs.CAMERA_ROTATION_F, 14.4f, 0f, 120f),
        Setting(Prefs.CAMERA_VIEW_ANGLE_I, 62f, 30f, 120f, ValueType.Int),
    };

    private bool _opening = true;
    private bool _saveDue;

    /// <summary>Flushes the settings for a row: at once, except while the panel opens, where the rows' first
    /// writes (the defaults not stored yet, the clamped values) are flushed together at the end of the frame.</summary>
    public void Flush()
    {
        if (_opening) _saveDue = true;
        else PlayerSettings.Save();
    }

    protected override void LateUpdate()
    {
        if (!_opening) return;
        // Every row has started by now (rows made in Start start in the same frame).
        _opening = false;
        if (_saveDue) PlayerSettings.Save();
    }

    protected override void Start()
    {
        foreach (var row in Rows)
        {
            if (row.Key == null) AddHeader(Texts.Get(row.Title));
            else AddSettings(row.Key, Texts.Get(row.Title), Texts.Get(row.Description), row.Default, row.Min, row.Max, row.Kind);
        }
    }

    public void AddHeader(string header)
    {
        if (SettingsHeader == null || Parent == null) return;
        var row = SettingsHeader(Parent);
        var text = row.GetComponentInChildren<UIText>(includeInactive: true);
        if (text != null) text.Text = header;
    }

    public void AddSettings(string key, string title, string descr, float def, float min, float max, ValueType vtype)
    {
        if (SettingElement == null || Parent == null) return;
        var row = SettingElement(Parent);
        var s = row.GetComponent<SettingController>();
        if (s == null) return;
        s.mType = vtype;
        s.mMinValue = min;
        s.mMaxValue = max;
        s.mParamName = key;
        s.mTitle = title;
        s.mDescription = descr;
        s.mDefaultValue = def;
        s.Panel = this;
    }

    /// <summary>Bound to the panel's back button: the game scene, which reads the new values.</summary>
    public void Back() => SceneObject.Runtime.Scenes.Load(Scenes.GameScene.Name);
}
