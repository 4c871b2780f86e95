using System.Globalization;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Menu;

/// <summary>Keeps the stored tuning values playable. A value the tuning panel cannot show (outside its row's
/// range) is clamped into it, as the panel does, and one that is no number at all (NaN, an infinity) takes the
/// default: a time scale or a level speed of 0 would make a run that never ends. Each value put right is said
/// once, with the key, and stored, so the next start reads it as it now is.</summary>
public static class Tuning
{
    public const string TAG = nameof(Tuning);

    /// <summary>Values the game reads that have no row in the panel: only a number is asked of them.</summary>
    private static readonly (string Key, float Default)[] Unranged = { (Prefs.PLAYER_BOMB_F, Defaults.PLAYER_BOMB) };

    /// <summary>Puts right every stored tuning value that the game could not play with; gives how many.</summary>
    public static int Sanitize(SettingsStore settings)
    {
        int fixedCount = 0;
        foreach (var row in PhxController.Rows)
        {
            if (row.Key == null) continue;
            if (row.Kind == ValueType.Float)
            {
                float stored = settings.GetFloat(row.Key, row.Default);
                float usable = float.IsFinite(stored) ? Math.Clamp(stored, row.Min, row.Max) : row.Default;
                if (usable.Equals(stored)) continue;
                settings.SetFloat(row.Key, usable);
                if (float.IsFinite(stored)) Say(row.Key, Show(stored), row, Show(usable));
                else Log.Error(TAG, $"Setting {row.Key} holds {Show(stored)}, which is not a number; using {Show(usable)}");
            }
            else
            {
                int stored = settings.GetInt(row.Key, (int)row.Default);
                int usable = Math.Clamp(stored, (int)row.Min, (int)row.Max);
                if (usable == stored) continue;
                settings.SetInt(row.Key, usable);
                Say(row.Key, stored.ToString(CultureInfo.InvariantCulture), row, usable.ToString(CultureInfo.InvariantCulture));
            }
            fixedCount++;
        }
        foreach (var (key, def) in Unranged)
        {
            float stored = settings.GetFloat(key, def);
            if (float.IsFinite(stored)) continue;
            settings.SetFloat(key, def);
            Log.Error(TAG, $"Setting {key} holds {Show(stored)}, which is not a number; using {Show(def)}");
            fixedCount++;
        }
        return fixedCount;
    }

    private static void Say(string key, string stored, PhxController.Row row, string usable) =>
        Log.Error(TAG, $"Setting {key} holds {stored}, outside the {Show(row.Min)} to {Show(row.Max)} it may have; using {usable}");

    private static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
