/*
 * Keeps the first live overlay as the shared instance and hides it, and destroys the scene object
 * of a later duplicate.
 */
using Pelorin.Engine;

namespace Velmora.UI;

/// <summary>The loading overlay: one instance, hidden when created.</summary>
public sealed class Loading : Component
{
    public const string TAG = nameof(Loading);

    public static Loading? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
            SceneObject.SetActive(false);
        }
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the overlay that stays.
        if (Instance == this) Instance = null;
    }
}
