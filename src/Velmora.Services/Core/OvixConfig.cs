namespace Velmora.Core;

/// <summary>Constants of the service layer.</summary>
public static class OvixConfig
{
    public const string TAG = "OvixConfig";

    public const string APP_GROUP_ID = "group.com.velmora.shared";
    public const int TEXT_DISPLAY_LIMIT = 20;
}
