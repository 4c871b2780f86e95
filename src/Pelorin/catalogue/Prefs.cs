/*
 * Names the entries of the persistent settings, so that code reading a value and code writing it
 * agree on the key. Per-song constants are templates and must pass through FormatWith first, as
 * LevelDataExt does for the unlock flag; used raw, one entry would serve all songs. The other keys
 * are used as they stand. The strings are the stored format: changing one leaves values saved
 * under the old key unread, while renaming a constant does not.
 */
namespace Utils;

/// <summary>Keys of the persistent settings. "{0}" in a key is a song's id in decimal; the suffix tells the
/// stored type (_I integer, _F float, text otherwise).</summary>
public static class Prefs
{
    public const string TAG = nameof(Prefs);

    // Per song.
    public const string LEVEL_UNLOCKED_X = "LEVEL_UNLOCKED_{0}";
    /// <summary>
    /// The _X suffix marks a template and says nothing of the stored type; the unlock flag, for
    /// one, is an integer. Id 12 gives LEVEL_PROGRESS_12.
    /// </summary>
    public const string LEVEL_PROGRESS_X = "LEVEL_PROGRESS_{0}";
    public const string LEVEL_SCORE_X = "LEVEL_SCORE_{0}";
    public const string LEVEL_COMBO_X = "LEVEL_COMBO_{0}";

    // Global.
    public const string LEVEL_ID_I = "LEVEL_ID";
    public const string TOTAL_OPEN_I = "TOTAL_OPEN";
    public const string TOTAL_WIN_I = "TOTAL_WIN";
    public const string TOTAL_FAIL_I = "TOTAL_FAIL";
    public const string GDPR_APPLIED_I = "GDPR_APPLIED";
    public const string RATE_SHOWN_COUNT_I = "RATE_SHOWN_COUNT";
    public const string RATE_LAST_SESSION_I = "RATE_LAST_SESSION";
    public const string RATE_COUNTER_I = "RATE_COUNTER";
    /// <summary>
    /// The stored key does not repeat the constant's name, so look for f_r_t in saved settings.
    /// </summary>
    public const string FREE_REWARD_TOCKEN = "f_r_t";

    // Content hosts (override the defaults of assets/Config/content.json).
    public const string CONTENT_CONFIG_HOST_S = "CONTENT_CONFIG_HOST";
    public const string CONTENT_TRACK_HOST_S = "CONTENT_TRACK_HOST";
    public const string MAKER_SITE_HOST_S = "MAKER_SITE_HOST";

    // Tuning.
    public const string PLAYER_SCALE_F = "PLAYER_SCALE";
    public const string PLAYER_BOMB_F = "PLAYER_BOMB";
    public const string PLAYER_CUBE_F = "PLAYER_CUBE";
    /// <summary>
    /// The spelling HIGHT is part of the stored key, so correcting it in the string would lose
    /// saved values.
    /// </summary>
    public const string BALL_HIGHT_F = "BALL_HIGHT";
    public const string BALL_SCALE_F = "BALL_SCALE";
    public const string BLOCK_SCALE_F = "BLOCK_SCALE";
    public const string BLOCK_SCALE_PH_F = "BLOCK_SCALE_PH";
    public const string LEVEL_SPEED_F = "LEVEL_SPEED";
    public const string LEVEL_SOUND_MAIN_F = "LEVEL_SOUND_MAIN";
    public const string LEVEL_SOUND_BEAT_F = "LEVEL_SOUND_BEAT";
    public const string LEVEL_RENDER_DEPTH_F = "LEVEL_RENDER_DEPTH";
    public const string LEVEL_SWIPE_VELOSITY_F = "LEVEL_SWIPE_VELOSITY";
    public const string SLICE_X_MIN_F = "SLICE_X_MIN";
    public const string SLICE_X_MAX_F = "SLICE_X_MAX";
    public const string SLICE_Y_MIN_F = "SLICE_Y_MIN";
    public const string SLICE_Y_MAX_F = "SLICE_Y_MAX";
    public const string SLICE_VEL_MIN_F = "SLICE_VEL_MIN";
    public const string SLICE_VEL_MAX_F = "SLICE_VEL_MAX";
    public const string TIME_SCALE_F = "TIME_SCALE";
    public const string LINE_SCALE_F = "LINE_SCALE";
    /// <summary>
    /// An integer among floats, as is CAMERA_VIEW_ANGLE_I below.
    /// </summary>
    public const string LINE_COUNT_I = "LINE_COUNT";
    public const string JUMP_SCALE_F = "JUMP_SCALE";
    public const string JUMP_DURATION_F = "JUMP_DURATION";
    public const string CAMERA_SCALE_F = "CAMERA_SCALE";
    public const string SWIPE_SPEED_F = "SWIPE_SPEED";
    public const string CAMERA_DISTANCE_F = "CAMERA_DISTANCE";
    public const string CAMERA_HIGHT_F = "CAMERA_HIGHT";
    public const string CAMERA_ROTATION_F = "CAMERA_ROTATION";
    public const string CAMERA_VIEW_ANGLE_I = "CAMERA_VIEW_ANGLE";
}
