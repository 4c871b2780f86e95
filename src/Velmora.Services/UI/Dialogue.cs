using Pelorin.Engine;

namespace Velmora.UI;

/// <summary>A yes/no/OK message box. The scene sets <see cref="box"/>, the three button objects and
/// optionally <see cref="loadingObj"/>; the buttons' press handlers are <see cref="PressYes"/>,
/// <see cref="PressNo"/> and <see cref="PressOK"/>, and the text shown is <see cref="txtMsg"/>.</summary>
public sealed class Dialogue : Component
{
    public const string TAG = nameof(Dialogue);

    /// <summary>The one of the runtime the caller runs in.</summary>
    public static Dialogue? Instance => EngineRuntime.CurrentOrNull?.Services.TryGet<Dialogue>();

    public string txtMsg = "";
    public SceneObject? btnYes;
    public SceneObject? btnNo;
    public SceneObject? btnOK;
    public SceneObject? box;
    public SceneObject? loadingObj;
    public Action? OnYes;
    public Action? OnNo;
    public Action? OnOK;

    protected override void Awake()
    {
        if (Runtime.Services.TryGet<Dialogue>() is not { IsDestroyed: false } existing || existing == this) Runtime.Services.Set(this);
        else SceneObject.Destroy(SceneObject);
    }

    protected override void Start()
    {
        if (loadingObj == null && Runtime.Services.TryGet<Loading>() is { IsDestroyed: false } loading) loadingObj = loading.SceneObject;
    }

    protected override void OnDestroy()
    {
        Runtime.Services.Clear(this);
    }

    public void Show(string msg, Action? onYes, Action? onNo, Action? onOK)
    {
        txtMsg = msg;
        btnYes?.SetActive(onYes != null);
        btnNo?.SetActive(onYes != null);
        btnOK?.SetActive(onYes == null);
        OnYes = onYes;
        OnNo = onNo;
        OnOK = onOK;
        box?.SetActive(true);
    }

    /// <summary>Yes keeps the box open; the callback decides.</summary>
    public void PressYes() => OnYes?.Invoke();

    public void PressNo()
    {
        Hide();
        OnNo?.Invoke();
    }

    public void PressOK()
    {
        Hide();
        OnOK?.Invoke();
    }

    private void Hide()
    {
        loadingObj?.SetActive(false);
        box?.SetActive(false);
    }
}
