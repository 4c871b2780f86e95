/*
 * Supplies fallback numbers for tuning settings as compile-time constants, with no state or logic.
 * The compiler copies a const into the code that uses it, so an assembly built against an older
 * value keeps it until rebuilt.
 */
namespace Utils;

/// <summary>Defaults of the tuning values, read with their <see cref="Prefs"/> keys.</summary>
public static class Defaults
{
    public const string TAG = nameof(Defaults);

    public const float PLAYER_SCALE = 1.5f;
    public const float PLAYER_BOMB = 0.3f;
    public const float PLAYER_CUBE = 2f;
    public const float BALL_HIGHT = 1.8f;
    public const float BALL_SCALE = 2.7f;
    public const float OBJECT_SCALE = 2.45f;
    public const float OBJECT_SCALE_PH = 4f;
    public const float SCALE_SPEED = 3f;
    public const float MAIN_SOUND = 0.85f;
    public const float BEAT_SOUND = 1f;
    public const float RENDER_DEPTH = 122f;
    public const float SWIPE_VELOSITY = 3.8f;
    /// <summary>
    /// The slice limits come in pairs, each MIN below its MAX, here 0.36 to 0.43; change them
    /// together.
    /// </summary>
    public const float SLICE_X_MIN = 0.36f;
    public const float SLICE_X_MAX = 0.43f;
    public const float SLICE_Y_MIN = 0.49f;
    public const float SLICE_Y_MAX = 0.54f;
    public const float SLICE_VEL_MIN = 35.5f;
    public const float SLICE_VEL_MAX = 45f;
    public const float SCALE = 1f;
    public const float LINE_SCALE = 2.5f;
    /// <summary>
    /// An int, so dividing it by another int drops the fraction: 3 / 2 gives 1.
    /// </summary>
    public const int LINE_COUNT = 3;
    public const float JUMP_SCALE = 0.5f;
    public const float JUMP_DURATION = 0.75f;
    public const float CAMERA_SCALE = 1.3f;
    public const float SWIPE_SPEED = 2.5f;
    public const float CAMERA_DISTANCE = 14f;
    public const float CAMERA_HIGHT = 6.82f;
    public const float CAMERA_ROTATION = 14.4f;
    public const int CAMERA_VIEW_ANGLE = 62;
}
