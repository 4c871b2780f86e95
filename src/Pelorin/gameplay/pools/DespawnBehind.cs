using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Puts a pooled object back once it is <see cref="killDistance"/> behind the avatar, as tiles do: a
/// decoy's mine would otherwise stay up (and keep its pool growing) for the rest of the song.</summary>
public sealed class DespawnBehind : Component
{
    public const string TAG = nameof(DespawnBehind);

    public float killDistance = 10f;

    protected override void Update()
    {
        if (Transform.Position.Z < -killDistance) SceneObject.SetActive(false);
    }
}
