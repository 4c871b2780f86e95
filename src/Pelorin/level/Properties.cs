namespace Level;

/// <summary>Keys of the line and target property bags. The suffix names the value kind: _I 32-bit integer
/// (or <see cref="TargetType"/>), _B boolean flag, _F float, _V2 2D vector, _GO scene object.</summary>
public static class Properties
{
    public const string TAG = nameof(Properties);

    public const string PROPERTY_TYPE_I = "Properties_type";
    public const string PROPERTY_INITIAL_POSITION_V2 = "Properties_initial_position";
    public const string PROPERTY_INVISIBLE_B = "Properties_invisible";
    public const string PROPERTY_TICK_I = "Properties_ticks";
    public const string PROPERTY_COLOR_B = "Properties_color";
    public const string PROPERTY_HAS_BALL_B = "Properties_ball";
    public const string PROPERTY_ELEVATION_F = "Properties_elevation";
    public const string PROPERTY_GAME_OBJECT_GO = "Properties_property_game_object";
    public const string PROPERTY_BALL_OBJECT_GO = "Properties_property_ball_object";
    public const string PROPERTY_COLLISION_DETECTED_B = "Properties_collision_detected";
    public const string PROPERTY_CUSTOM_SOUND_I = "Properties_custom_sound";
    public const string PROPERTY_DURATION_I = "Properties_duration";
    public const string PROPERTY_ELEVATION_MARKER_B = "Properties_elevation_marker";
    public const string PROPERTY_ELEVATION_MARKER1_B = "Properties_elevation_marker1";
    public const string PROPERTY_SUPER_SONIC_B = "Properties_super_sonic";
}
