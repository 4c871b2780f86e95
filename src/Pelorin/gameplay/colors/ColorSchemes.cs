using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>The game's colour schemes: screen-space filter textures (a vertical gradient each, sampled by the
/// tile shader at the fragment's screen position), ball colours and avatar colours; enough schemes that each
/// packaged song opens in one of its own.</summary>
public static class ColorSchemes
{
    public const string TAG = nameof(ColorSchemes);

    private static readonly (Color top, Color bottom)[] Filters =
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

    public static readonly Color[] BallColors =
    {
        new(1f, 0.3f, 0.55f), new(1f, 0.82f, 0.25f), new(0.3f, 0.95f, 1f), new(1f, 0.5f, 0.2f),
        new(0.35f, 0.6f, 1f), new(1f, 0.4f, 0.8f), new(0.55f, 1f, 0.45f), new(1f, 0.3f, 0.3f),
    };

    public static readonly Color[] CharacterColors =
    {
        new(0.9f, 0.97f, 1f), new(1f, 0.93f, 0.97f), new(0.96f, 0.93f, 1f), new(0.93f, 1f, 0.94f),
        new(1f, 0.95f, 0.88f), new(0.9f, 1f, 0.98f), new(1f, 0.92f, 0.92f), new(0.92f, 0.96f, 1f),
    };

    private sealed class Textures
    {
        public Texture2D[]? List;
    }

    /// <summary>The filter textures (made once per runtime).</summary>
    public static Texture2D[] FilterTextures
    {
        get
        {
            var kept = EngineRuntime.Current.Services.GetOrAdd(_ => new Textures());
            return kept.List ??= MakeTextures();
        }
    }

    private static Texture2D[] MakeTextures()
    {
        var list = new Texture2D[Filters.Length];
        for (int k = 0; k < Filters.Length; k++)
        {
            const int w = 4, h = 64;
            var tex = new Texture2D(w, h, null, "ColorFilter" + k);
            for (int y = 0; y < h; y++)
            {
                var c = Color.Lerp(Filters[k].top, Filters[k].bottom, y / (h - 1f));
                for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
            }
            list[k] = tex;
        }
        return list;
    }

    /// <summary>Gives <paramref name="changer"/> the game's schemes.</summary>
    public static void Apply(ColorChanger changer)
    {
        changer.colorFilter = FilterTextures;
        changer.ballFilter = (Color[])BallColors.Clone();
        changer.characterFilter = (Color[])CharacterColors.Clone();
    }
}
