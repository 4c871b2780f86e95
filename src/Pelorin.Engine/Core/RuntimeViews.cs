using System.Numerics;

namespace Pelorin.Engine;

// Views over one runtime's parts under the names game code reads them by (Time.DeltaTime, Input.GetKeyDown(...)).
// A component has them as members (see Component); other code asks its runtime. Each runtime makes its views once,
// so reading one allocates nothing.

/// <summary>A runtime's clock as game code reads it.</summary>
public sealed class TimeView(Clock clock)
{
    /// <summary>Scaled frame time in seconds.</summary>
    public float DeltaTime => clock.DeltaTime;
    public float UnscaledDeltaTime => clock.UnscaledDeltaTime;
    /// <summary>Scaled game time since start.</summary>
    public float Elapsed => (float)clock.Time;
    public float UnscaledElapsed => (float)clock.UnscaledTime;
    public float SinceSceneLoad => (float)clock.TimeSinceSceneLoad;
    public float Realtime => (float)clock.RealtimeSinceStartup;
    public int FrameCount => clock.FrameCount;

    public float Scale
    {
        get => clock.TimeScale;
        set => clock.TimeScale = value;
    }

    public int TargetFrameRate
    {
        get => clock.TargetFrameRate;
        set => clock.TargetFrameRate = value;
    }

    public DateTime WallNow => clock.Wall.Now;
    public DateTime WallUtcNow => clock.Wall.UtcNow;
}

/// <summary>A runtime's input as game code reads it (pointer 0 is the mouse or the first touch).</summary>
public sealed class InputView(InputState state)
{
    public Vector2 MousePosition => state.PointerPosition;
    public bool GetMouseButtonDown(int button) => button == 0 && state.PointerDown;
    public bool GetMouseButton(int button) => button == 0 && state.PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && state.PointerUp;
    public bool GetKey(Key key) => state.GetKey(key);
    public bool GetKeyDown(Key key) => state.GetKeyDown(key);
    public bool GetKeyUp(Key key) => state.GetKeyUp(key);
    public float ScrollDelta => state.ScrollDelta;
    public bool GetGamepadButton(GamepadButton b) => state.GetGamepadButton(b);
    public bool GetGamepadButtonDown(GamepadButton b) => state.GetGamepadButtonDown(b);
    public float GetGamepadAxis(GamepadAxis a) => state.GetGamepadAxis(a);
}

/// <summary>A runtime's application facts as game code reads them.</summary>
public sealed class ApplicationView(EngineRuntime runtime)
{
    private AppState A => runtime.App;

    public string PersistentDataPath => A.DataPath;
    public string StreamingAssetsPath => A.AssetsPath;
    public string PackagedAssetsLocation => A.PackagedAssetsLocation;
    public RuntimePlatform Platform => A.Platform;
    public bool IsEditor => A.IsEditor;
    public bool IsMobilePlatform => A.IsMobile;
    public string Version => A.Version;
    public string Identifier => A.Identifier;
    public NetworkReachability InternetReachability => A.Reachability;
    public long UseCount => A.UseCount;
    public void Quit() => A.Quit();

    /// <summary>Opens an http(s) address in the system browser; false when refused or not started.</summary>
    public bool OpenURL(string url) => runtime.Browser.Open(url, A.Platform);
}

/// <summary>A runtime's scenes as game code loads them.</summary>
public sealed class SceneManagerView(SceneRegistry scenes)
{
    public string ActiveSceneName => scenes.ActiveSceneName;
    public void LoadScene(string name) => scenes.Load(name);
    public AsyncOperation LoadSceneAsync(string name) => scenes.LoadAsync(name);
}

/// <summary>A runtime's mixer as the listener: pause, master volume and what it plays.</summary>
public sealed class AudioListenerView(AudioMixer mixer)
{
    public bool Pause
    {
        get => mixer.Paused;
        set => mixer.Paused = value;
    }

    public float Volume
    {
        get => mixer.Volume;
        set => mixer.Volume = value;
    }

    public void GetSpectrumData(float[] samples, int channel, FFTWindow window) => mixer.GetSpectrumData(samples, channel, window);
    public void GetOutputData(float[] samples, int channel) => mixer.GetOutputData(samples, channel);
}

/// <summary>A runtime's packaged resources by name (see <see cref="ResourceFiles"/>).</summary>
public sealed class ResourcesView(EngineRuntime runtime)
{
    public string? Locate(string name) => ResourceFiles.Locate(runtime.App.AssetsPath, name);
    public string? LoadText(string name) => ResourceFiles.LoadText(runtime.App.AssetsPath, name);
    public T? Load<T>(string name, out string? error) where T : class => ResourceFiles.Load<T>(runtime.App.AssetsPath, name, out error);
}

public sealed partial class EngineRuntime
{
    private TimeView? _time;
    private InputView? _inputView;
    private ApplicationView? _application;
    private SceneManagerView? _sceneManager;
    private AudioListenerView? _audioListener;
    private ResourcesView? _resources;

    public TimeView Time => _time ??= new(Clock);
    public InputView InputView => _inputView ??= new(Input);
    public ApplicationView Application => _application ??= new(this);
    public SceneManagerView SceneManager => _sceneManager ??= new(Scenes);
    public AudioListenerView AudioListener => _audioListener ??= new(Audio);
    public ResourcesView Resources => _resources ??= new(this);
}

public abstract partial class Component
{
    /// <summary>The runtime this component lives in.</summary>
    public EngineRuntime Runtime => SceneObject.Runtime;

    protected TimeView Time => SceneObject.Runtime.Time;
    protected InputView Input => SceneObject.Runtime.InputView;
    protected ApplicationView Application => SceneObject.Runtime.Application;
    protected SceneManagerView SceneManager => SceneObject.Runtime.SceneManager;
    protected AudioListenerView AudioListener => SceneObject.Runtime.AudioListener;
    protected ResourcesView Resources => SceneObject.Runtime.Resources;
    protected SettingsStore PlayerSettings => SceneObject.Runtime.Settings;
    protected ScreenState Screen => SceneObject.Runtime.Screen;
    protected PhysicsWorld Physics => SceneObject.Runtime.Physics;
}
