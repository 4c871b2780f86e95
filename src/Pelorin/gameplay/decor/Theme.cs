using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>A plain record of a visual theme: backdrop pictures and a tile object.</summary>
public sealed class Theme : Component
{
    public const string TAG = nameof(Theme);

    public List<Texture2D> backgrounds = new();
    public SceneObject? tile;
}
