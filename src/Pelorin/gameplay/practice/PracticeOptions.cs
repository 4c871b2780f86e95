using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The player's practice options, stored with the other options in the settings.</summary>
public static class PracticeOptions
{
    public const string TAG = nameof(PracticeOptions);

    /// <summary>An automatic checkpoint every this many lines (0: none).</summary>
    public const string CHECKPOINT_LINES_I = "OPTION_PRACTICE_CHECKPOINT_LINES";

    /// <summary>1: a practice at another rate resamples the music (its pitch follows the rate) instead of
    /// stretching it with the pitch kept.</summary>
    public const string RESAMPLE_I = "OPTION_PRACTICE_RESAMPLE";

    public const int DefaultCheckpointLines = 16, MaxCheckpointLines = 64;

    public static int CheckpointLines(SettingsStore store) =>
        store.HasKey(CHECKPOINT_LINES_I) ? Math.Clamp(store.GetInt(CHECKPOINT_LINES_I, DefaultCheckpointLines), 0, MaxCheckpointLines) : DefaultCheckpointLines;

    public static bool Resample(SettingsStore store) => store.GetInt(RESAMPLE_I, 0) == 1;
}
