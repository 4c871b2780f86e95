using System.Numerics;
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Loops a decoration towards the camera: once it passes z = 0 it jumps back to z = 420, optionally
/// growing back from nothing.</summary>
public sealed class FX_respawn : Component
{
    public const string TAG = nameof(FX_respawn);

    public Vector3 startScale;
    public Vector3 startPosition;
    public bool rescale;

    protected override void Start()
    {
        startScale = Transform.LocalScale;
        startPosition = Transform.Position;
        Log.Debug(TAG, startScale.ToString());
    }

    protected override void Update()
    {
        var pos = Transform.Position;
        if (pos.Z <= 0f)
        {
            if (rescale) Transform.LocalScale = Vector3.Zero;
            Transform.Position = new Vector3(startPosition.X, startPosition.Y, 420f);
        }
        else if (rescale && Transform.LocalScale.X < startScale.X)
        {
            Transform.LocalScale += Vector3.One * (Time.DeltaTime * 5f);
        }
    }
}
