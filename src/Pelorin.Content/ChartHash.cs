using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pelorin.Content;

/// <summary>What a replay names its chart by: a replay of one chart is refused on another.</summary>
public static class ChartHash
{
    /// <summary>The hash of what a run of the song is built from: its tempo and its notes.</summary>
    public static string Of(CatalogueRecords.LevelData level)
    {
        var sb = new StringBuilder();
        sb.Append(level.bpm.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var n in level.notes)
            sb.Append(n.ticks.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(n.durationTicks.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(n.midi.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(n.velocity.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(n.time.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16].ToLowerInvariant();
    }
}
