using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Scrolls the main texture of its object's material backwards over time (a moving floor grid).
/// The offset is kept on the material as the floats "_MainTex_OffsetX" and "_MainTex_OffsetY".</summary>
public sealed class GridTextureOffset : Component
{
    public const string TAG = nameof(GridTextureOffset);
    public const string OFFSET_X = "_MainTex_OffsetX";
    public const string OFFSET_Y = "_MainTex_OffsetY";

    public float scrollSpeed = 0.5f;
    public MeshRenderer? rend;

    public Vector2 Offset { get; private set; }

    protected override void Start() => rend ??= GetComponent<MeshRenderer>();

    protected override void Update()
    {
        Offset = new Vector2(0f, -Time.SinceSceneLoad * scrollSpeed);
        var mat = rend?.Material;
        if (mat == null) return;
        mat.SetFloat(OFFSET_X, Offset.X);
        mat.SetFloat(OFFSET_Y, Offset.Y);
    }
}
