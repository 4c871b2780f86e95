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

    /// <summary>A row of the panel: a header when <see cref="Key"/> is null.</summary>
    public sealed record Row(string? Key, string Title, string Description = "", float Default = 0f, float Min = 0f, float Max = 0f,
        ValueType Kind = ValueType.Float);

    private static Row Header(string text) => new(null, text);

    /// <summary>Every row in the order shown. The defaults are the panel's own copy: they equal the defaults
    /// the game reads each key with.</summary>
    public static readonly IReadOnlyList<Row> Rows = new[]
    {
        Header("Настройки блоков"),
        new Row(Prefs.BALL_HIGHT_F, "Высота шара", "Высота шара над платформой", 1.8f, 0.1f, 4f),
        new Row(Prefs.BALL_SCALE_F, "Размер шара", "Размер шара", 2.7f, 0.5f, 4f),
        new Row(Prefs.BLOCK_SCALE_F, "Визуальный размер блока", "визуальный размер блоков", 2.45f, 0.5f, 4f),
        new Row(Prefs.BLOCK_SCALE_PH_F, "Физический размер блока", "физический размер блоков", 4f, 0.5f, 4f),
        new Row(Prefs.SLICE_X_MIN_F, "Min. разброс по горизонтали", "Минимальный разброс осколков по горизонтали", 0.36f, 0.1f, 3f),
        new Row(Prefs.SLICE_X_MAX_F, "Max. разброс по горизонтали", "Максимальный разброс осколков по горизонтали", 0.43f, 0.1f, 3f),
        new Row(Prefs.SLICE_Y_MIN_F, "Min. разброс по вертикали", "Минимальный разброс осколков по вертикали", 0.49f, 0.1f, 3f),
        new Row(Prefs.SLICE_Y_MAX_F, "Max. разброс по вертикали", "Максимальный разброс осколков по вертикали", 0.54f, 0.1f, 3f),
        new Row(Prefs.SLICE_VEL_MIN_F, "Min. ускорение", "Минимальное ускорение осколков", 35.5f, 10f, 50f),
        new Row(Prefs.SLICE_VEL_MAX_F, "Max. ускорение", "Максимальный ускорение осколков", 45f, 10f, 50f),
        Header("Настройки аватара"),
        new Row(Prefs.PLAYER_SCALE_F, "Масштаб аватара", "Визуальный размер аватара", 1.5f, 0.5f, 3f),
        new Row(Prefs.PLAYER_CUBE_F, "Длина оружия", "Радиус действия оружия", 2f, 0.1f, 2f),
        new Row(Prefs.JUMP_SCALE_F, "Высота прыжка", "Коэффициент высоты прыжков", 0.5f, 0.5f, 3f),
        Header("Настройки уровня"),
        new Row(Prefs.LEVEL_SPEED_F, "Скорость уровня", "Коэффициент скорости уровня", 3f, 0.5f, 7f),
        new Row(Prefs.LEVEL_RENDER_DEPTH_F, "Глубина отрисовки", "Глубина отрисовки игровых объектов", 122f, 10f, 500f),
        new Row(Prefs.LEVEL_SWIPE_VELOSITY_F, "Чувствительность управления", "Чувствительность управления", 3.8f, 0.5f, 5f),
        new Row(Prefs.TIME_SCALE_F, "Управление временем", "Коэффициент замедления времени", 1f, 0.1f, 1f),
        new Row(Prefs.LINE_COUNT_I, "Количество дорожек", "Количество игровых дорожек", 3f, 3f, 6f, ValueType.Int),
        new Row(Prefs.LINE_SCALE_F, "Ширина дорожек", "Ширина между дорожками", 2.5f, 0.5f, 4f),
        new Row(Prefs.CAMERA_SCALE_F, "Слежение камеры", "Скорость слежения камеры", 1.3f, 0.1f, 2.5f),
        new Row(Prefs.JUMP_DURATION_F, "Время прыжка для вращения", "Время между тайлами для прыжка с вращением", 0.75f, 0.5f, 1.5f),
        new Row(Prefs.SWIPE_SPEED_F, "Скорость движения платформ", "Скорость движущихся платформ", 2.5f, 0.5f, 4.5f),
        Header("Настройки звука"),
        new Row(Prefs.LEVEL_SOUND_MAIN_F, "Громкость главного трека", "Громкость главного трека", 0.85f, 0f, 1f),
        new Row(Prefs.LEVEL_SOUND_BEAT_F, "Громкость ударов", "Громкость ударов", 1f, 0f, 1f),
        Header("Настройки камеры"),
        new Row(Prefs.CAMERA_HIGHT_F, "Высота", "Высота камеры", 6.82f, 2f, 30f),
        new Row(Prefs.CAMERA_DISTANCE_F, "Дистанция", "Дистанция камеры до перса", 14f, 3f, 30f),
        new Row(Prefs.CAMERA_ROTATION_F, "Угол наклона камеры", "Угол наклона камеры", 14.4f, 0f, 120f),
        new Row(Prefs.CAMERA_VIEW_ANGLE_I, "Угол обзора", "Угол обзора камеры", 62f, 30f, 120f, ValueType.Int),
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
            if (row.Key == null) AddHeader(row.Title);
            else AddSettings(row.Key, row.Title, row.Description, row.Default, row.Min, row.Max, row.Kind);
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
