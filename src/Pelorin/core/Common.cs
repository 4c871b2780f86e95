namespace Utils;

public static class Common
{
    public const string TAG = nameof(Common);

    /// <summary>Stars for a played share of a song: 0 below 0.21, 1 from 0.21, 2 from 0.6, 3 from 0.98.</summary>
    public static int GetStarCount(float progress)
    {
        if (progress >= 0.98f) return 3;
        if (progress >= 0.6f) return 2;
        if (progress >= 0.21f) return 1;
        return 0;
    }
}
