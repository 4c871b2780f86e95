using Pelorin.Engine;

namespace Velmora.UI;

/// <summary>A yes/no/OK message box. The scene sets <see cref="box"/>, the three button objects and
/// optionally <see cref="loadingObj"/>; the buttons' press handlers are <see cref="PressYes"/>,
/// <see cref="PressNo"/> and <see cref="PressOK"/>, and the text shown is <see cref="txtMsg"/>.</summary>
public sealed class Dialogue : Component
{
    public const string TAG = nameof(Dialogue);

    public static Dialogue? Instance { get; private set; }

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
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else if (Instance != this) SceneObject.Destroy(SceneObject);
    }

    protected override void Start()
    {
        if (loadingObj == null && Loading.Instance != null && !Loading.Instance.IsDestroyed) loadingObj = Loading.Instance.SceneObject;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
