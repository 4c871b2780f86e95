/*
 * Hands the house-ad SDK a callback that builds its creatives from the name and author of the
 * songs in Preset.json, deferring the file read until the callback is first invoked.
 */
using Pelorin.Catalogue;
using Pelorin.Engine;
using Velmora.Sdk;

namespace Pelorin.AdsAnalytics;

/// <summary>Gives the house-ad network the packaged catalogue's songs to promote.</summary>
public static class HouseAdCatalogue
{
    public const string TAG = nameof(HouseAdCatalogue);

    public static void Attach(EngineRuntime runtime)
    {
        var sdk = HouseAdSdk.For(runtime);
        // A source already set stays, so a repeated call keeps the list it has cached.
        if (sdk.Creatives != null) return;
        IReadOnlyList<HouseAdCreative>? cached = null;
        var assets = runtime.App.AssetsPath;
        // Load returns an empty list rather than null on failure, so that result is cached too and
        // the file is not read again.
        sdk.Creatives = () => cached ??= Load(assets);
    }

    private static IReadOnlyList<HouseAdCreative> Load(string assetsPath)
    {
        var path = Path.Combine(assetsPath, "Preset", "Preset.json");
        try
        {
            if (!File.Exists(path)) return Array.Empty<HouseAdCreative>();
            var data = JsonHandler.ParseData(File.ReadAllBytes(path));
            return data.levels
                .Select(l => new HouseAdCreative(l.name, l.author))
                .Where(c => c.Title.Length > 0)
                .ToList();
        }
        catch (Exception e)
        {
            EngineConsole.Error("House ads: the catalogue could not be read: " + e.Message);
            return Array.Empty<HouseAdCreative>();
        }
    }
}
