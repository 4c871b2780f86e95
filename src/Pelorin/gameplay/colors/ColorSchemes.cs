using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The game's colour schemes: screen-space filter textures (a vertical gradient each, sampled by the
/// tile shader at the fragment's screen position), ball colours and avatar colours; enough schemes that each
/// packaged song opens in one of its own.</summary>
public static class ColorSchemes
{
    public const string TAG = nameof(ColorSchemes);

    /// <summary>The schemes' tile filters (top and bottom of the gradient).</summary>
    public static readonly (Color top, Color bottom)[] Filters =
    {
        (new Color(0.36f, 0.55f, 1f), new Color(0.25f, 0.95f, 0.9f)),   // blue to teal
        (new Color(0.95f, 0.35f, 0.75f), new Color(1f, 0.72f, 0.35f)),  // magenta to amber
        (new Color(0.55f, 0.4f, 1f), new Color(0.95f, 0.45f, 0.6f)),    // violet to rose
        (new Color(0.3f, 0.85f, 0.55f), new Color(0.85f, 0.95f, 0.4f)), // green to lime
        (new Color(1f, 0.55f, 0.3f), new Color(1f, 0.9f, 0.45f)),       // sunset orange
        (new Color(0.3f, 0.95f, 0.85f), new Color(0.4f, 0.55f, 1f)),    // aqua to indigo
        (new Color(1f, 0.4f, 0.45f), new Color(0.75f, 0.4f, 1f)),       // coral to purple
        (new Color(0.75f, 0.95f, 1f), new Color(0.45f, 0.7f, 1f)),      // ice
    };

    /// <summary>Scheme k's ball colour, chosen against scheme k's tiles, the decoys and the track so that each
    /// stays apart from them in lightness and colour for normal, protan, deutan and tritan vision (balls are
    /// darker or lighter than their scheme's tiles and the decoys by at least 10 L*).</summary>
    public static readonly Color[] BallColors =
    {
        new(1f, 1f, 0.6f), new(1f, 1f, 1f), new(1f, 1f, 0f), new(0.75f, 0.3f, 1f),
        new(0.1f, 0.2f, 1f), new(1f, 1f, 0.6f), new(0.6f, 1f, 1f), new(0.3f, 0.3f, 0.75f),
    };

    /// <summary>The high-contrast scheme: near-white tiles, deep violet and blue balls.</summary>
    public static readonly (Color top, Color bottom)[] HighContrastFilters =
    {
        (new Color(1f, 1f, 1f), new Color(1f, 0.95f, 0.7f)),
        (new Color(1f, 0.95f, 0.7f), new Color(1f, 1f, 1f)),
    };

    public static readonly Color[] HighContrastBalls = { new(0.6f, 0.2f, 1f), new(0.2f, 0.45f, 0.9f) };

    public static readonly Color[] CharacterColors =
    {
        new(0.9f, 0.97f, 1f), new(1f, 0.93f, 0.97f), new(0.96f, 0.93f, 1f), new(0.93f, 1f, 0.94f),
        new(1f, 0.95f, 0.88f), new(0.9f, 1f, 0.98f), new(1f, 0.92f, 0.92f), new(0.92f, 0.96f, 1f),
    };

    private sealed class Textures
    {
        public Texture2D[]? List, HighContrast;
    }

    /// <summary>The filter textures (made once per runtime).</summary>
    public static Texture2D[] FilterTextures
    {
        get
        {
            var kept = EngineRuntime.Current.Services.GetOrAdd(_ => new Textures());
            return kept.List ??= MakeTextures(Filters, "ColorFilter");
        }
    }

    /// <summary>The high-contrast scheme's filter textures (made once per runtime).</summary>
    public static Texture2D[] HighContrastTextures
    {
        get
        {
            var kept = EngineRuntime.Current.Services.GetOrAdd(_ => new Textures());
            return kept.HighContrast ??= MakeTextures(HighContrastFilters, "HighContrastFilter");
        }
    }

    private static Texture2D[] MakeTextures((Color top, Color bottom)[] filters, string name)
    {
        var list = new Texture2D[filters.Length];
        for (int k = 0; k < filters.Length; k++)
        {
            const int w = 4, h = 64;
            var tex = new Texture2D(w, h, null, name + k);
            for (int y = 0; y < h; y++)
            {
                var c = Color.Lerp(filters[k].top, filters[k].bottom, y / (h - 1f));
                for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
            }
            list[k] = tex;
        }
        return list;
    }

    /// <summary>Gives <paramref name="changer"/> the game's schemes, or the high-contrast one when the player
    /// chose it.</summary>
    public static void Apply(ColorChanger changer)
    {
        bool high = changer.SceneObject.Runtime.Services.TryGet<DisplayPreferences>()?.HighContrast == true;
        changer.colorFilter = high ? HighContrastTextures : FilterTextures;
        changer.ballFilter = (Color[])(high ? HighContrastBalls : BallColors).Clone();
        changer.characterFilter = (Color[])CharacterColors.Clone();
    }
}
