/*
 * Records the order of component callbacks for tests. Recorders given the same Journal list write
 * into one sequence, told apart by Id.
 */
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

/// <summary>Writes each callback it receives to a shared journal as "name.Callback".</summary>
public class Recorder : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Callbacks that arrive before a Journal is assigned are dropped without an error.
    /// </summary>
    private void Note(string what) => Journal?.Add(Id + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Noted before the hook runs, so whatever OnUpdate causes is journalled after this Update.
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Note("Focus:" + focused);
}
