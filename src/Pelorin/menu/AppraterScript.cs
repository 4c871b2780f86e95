using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>The bridge to the platform's native "rate this app" dialog (iOS only; every call is a no-op
/// elsewhere). One instance lives for the process on an object that survives scene loads. The dialog's
/// buttons answer with the messages <see cref="ReviewNowPressed"/>, <see cref="ReviewLaterPressed"/> and
/// <see cref="NeverRemindPressed"/>, raised on as the static callbacks.</summary>
public sealed class AppraterScript : Component
{
    public const string TAG = nameof(AppraterScript);
    public const string ObjectName = "AppraterScript";

    /// <summary>Settings key of the app's store identifier (the model's default is a placeholder).</summary>
    public const string AppIdSetting = "rate.appid";

    /// <summary>The instance and the dialog's callbacks of one runtime.</summary>
    public sealed class Shared
    {
        public AppraterScript? Instance;
        public Action? ReviewNow, ReviewLater, NeverRemind;
    }

    private static Shared S => EngineRuntime.Current.Services.GetOrAdd(_ => new Shared());

    /// <summary>The instance of the runtime the caller runs in.</summary>
    public static AppraterScript? sharedInstance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    public static Action? ReviewNowAction { get => S.ReviewNow; set => S.ReviewNow = value; }
    public static Action? ReviewLaterAction { get => S.ReviewLater; set => S.ReviewLater = value; }
    public static Action? NeverRemindAction { get => S.NeverRemind; set => S.NeverRemind = value; }

    public AppRaterModel model = new();

    public AppRaterModel model_ { get => model; set => model = value; }

    public string AppId => model.appid;

    private static bool IsLive(AppraterScript? s) => s is { IsDestroyed: false };

    private static bool IsIos(EngineRuntime rt) => rt.App.Platform == RuntimePlatform.IPhonePlayer;

    protected override void Awake()
    {
        var shared = Runtime.Services.GetOrAdd(_ => new Shared());
        if (IsLive(shared.Instance) && shared.Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        shared.Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        var id = SceneObject.Runtime.Settings.GetString(AppIdSetting, "");
        if (id.Length > 0) model.appid = id;
    }

    protected override void OnDestroy()
    {
        if (Runtime.Services.TryGet<Shared>() is { } shared && shared.Instance == this) shared.Instance = null;
    }

    protected override void Start()
    {
        if (IsIos(SceneObject.Runtime)) StartRoutine(callRater(), nameof(callRater));
    }

    /// <summary>The single instance: the live one, else one found in the loaded scenes, else a new object.</summary>
    public static AppraterScript SharedController()
    {
        var rt = EngineRuntime.Current;
        var shared = rt.Services.GetOrAdd(_ => new Shared());
        if (IsLive(shared.Instance)) return shared.Instance!;
        var found = rt.FindObjectOfType<AppraterScript>();
        if (found != null)
        {
            shared.Instance = found;
            found.SceneObject.Name = ObjectName;
            return found;
        }
        var o = new SceneObject(rt, ObjectName);
        return o.AddComponent<AppraterScript>();
    }

    /// <summary>Hands the configuration to the native side.</summary>
    public IEnumerator<object?> callRater()
    {
        yield return new WaitForSecondsRealtime(0.3f);
        var m = model;
        SceneObject.Runtime.App.Rater.SetupKTAppRater(m.appid, m.reviewTitle, m.reviewMessage, m.rateNowTitle, m.rateLaterTitle,
            m.neverRemindTitle, (int)m.shouldAlwaysShow, GetDays(), GetGamePlays(), (int)m.shouldAutoShow, SceneObject.Name);
    }

    public int GetDays() => Count(model.numberOfDays);

    public int GetGamePlays() => Count(model.numberOfGamePlays);

    private static int Count(AppRaterModel.Number n) => (int)n is >= 0 and <= 9 ? (int)n + 1 : 0;

    public static void ShowRaterPopup()
    {
        var rt = EngineRuntime.Current;
        if (IsIos(rt)) rt.App.Rater.PresentRateAlert();
    }

    public void ShowRaterPopupJS() => ShowRaterPopup();

    public static void OpenRateURL()
    {
        var rt = EngineRuntime.Current;
        if (IsIos(rt)) rt.App.Rater.OpenURL();
    }

    public void OpenRateURLJS() => OpenRateURL();

    public void ReviewNowPressed(string message)
    {
        Log.Debug(TAG, "review now");
        Runtime.Services.TryGet<Shared>()?.ReviewNow?.Invoke();
    }

    public void ReviewLaterPressed(string message)
    {
        Log.Debug(TAG, "review later");
        Runtime.Services.TryGet<Shared>()?.ReviewLater?.Invoke();
    }

    public void NeverRemindPressed(string message)
    {
        Log.Debug(TAG, "never remind");
        Runtime.Services.TryGet<Shared>()?.NeverRemind?.Invoke();
    }
}
