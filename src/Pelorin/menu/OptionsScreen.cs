using System.Globalization;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Menu;

/// <summary>The player's options: volumes, audio offset (with the calibration screen), fullscreen and the
/// keys. Every change is applied and stored at once; back returns to the scene that opened the screen.</summary>
public sealed class OptionsScreen : Component
{
    public const string TAG = nameof(OptionsScreen);

    public const string SceneName = "Options";
    public const string CalibrationScene = "Calibration";

    /// <summary>Where back leads: the scene that opened the options (kept across a visit to the calibration).</summary>
    /// <summary>The scene that opened the options, in the runtime the caller runs in.</summary>
    public static string ReturnScene
    {
        get => EngineRuntime.CurrentOrNull?.Services.TryGet<Opener>()?.Scene ?? "";
        internal set => EngineRuntime.Current.Services.GetOrAdd(_ => new Opener()).Scene = value;
    }

    /// <summary>Where the options return to, kept across the calibration's visit (one per runtime).</summary>
    private sealed class Opener
    {
        public string Scene = "";
    }

    public UISlider? Music, Effects, Master, Offset, Steer;
    public UIText? MusicTitle, EffectsTitle, MasterTitle, OffsetTitle, SteerTitle;
    public UIToggle? Fullscreen;
    public UIText? KeysMessage;
    public readonly Dictionary<GameAction, UIButton> KeyButtons = new();
    public AudioSource? EffectsProbe;

    /// <summary>Set when the screen lies over a paused run: back closes it and calls this instead of loading a scene.</summary>
    public Action? Closed { get; set; }

    /// <summary>Whether this screen lies over another scene rather than being one.</summary>
    public bool IsOverlay => Closed != null;

    /// <summary>The action waiting for its new key, if any.</summary>
    public GameAction? Listening { get; private set; }
    private int _listenFrame;
    private int _tookKeyFrame = -1;

    /// <summary>Whether this frame's key went to a binding (or is still awaited), so nothing else acts on it.</summary>
    public bool TookKeyThisFrame => Listening != null || _tookKeyFrame == SceneObject.Runtime.Clock.FrameCount;

    protected override void Start()
    {
        var mixer = SceneObject.Runtime.Audio;
        Bind(Music, MusicTitle, "Music volume", PlayerOptions.MusicVolume, v =>
        {
            PlayerOptions.MusicVolume = v;
            mixer.SetGroupVolume(AudioGroup.Music, v);
        });
        Bind(Effects, EffectsTitle, "Effects volume", PlayerOptions.EffectsVolume, v =>
        {
            PlayerOptions.EffectsVolume = v;
            mixer.SetGroupVolume(AudioGroup.Effects, v);
            // A beat at the new volume, so the player hears what they set.
            if (EffectsProbe != null && EffectsProbe.ActiveOneShots == 0) EffectsProbe.PlayOneShot(EffectsProbe.Clip);
        });
        Bind(Master, MasterTitle, "Master volume", PlayerOptions.MasterVolume, v =>
        {
            PlayerOptions.MasterVolume = v;
            mixer.Volume = v;
        });
        if (Offset != null)
        {
            Offset.MinValue = PlayerOptions.MinOffsetMs;
            Offset.MaxValue = PlayerOptions.MaxOffsetMs;
            Offset.WholeNumbers = true;
            Offset.SetValueWithoutNotify(PlayerOptions.AudioOffsetMs);
            Offset.OnValueChanged.AddListener(v =>
            {
                PlayerOptions.AudioOffsetMs = (int)v;
                PlayerSettings.Save();
                ShowOffset();
            });
            ShowOffset();
        }
        if (Steer != null)
        {
            var store = SceneObject.Runtime.Settings;
            Steer.MinValue = PlayerOptions.MinSteer;
            Steer.MaxValue = PlayerOptions.MaxSteer;
            Steer.SetValueWithoutNotify(PlayerOptions.SteerSensitivity(store));
            Steer.OnValueChanged.AddListener(v =>
            {
                PlayerOptions.SetSteerSensitivity(store, v);
                store.Save();
                _ = RunSteering.For(SceneObject.Runtime).Lanes; // a recording notes the change at once
                ShowSteer();
            });
            ShowSteer();
        }
        if (Fullscreen != null)
        {
            Fullscreen.SetIsOnWithoutNotify(SceneObject.Runtime.Screen.Fullscreen);
            Fullscreen.OnValueChanged.AddListener(on =>
            {
                SceneObject.Runtime.Screen.Fullscreen = on;
                PlayerOptions.Fullscreen = on;
                PlayerSettings.Save();
            });
        }
        foreach (var (action, button) in KeyButtons)
        {
            var a = action;
            button.OnClick.AddListener(() => Listen(a));
        }
        ShowKeys();
    }

    private void Bind(UISlider? slider, UIText? title, string name, float value, Action<float> apply)
    {
        if (slider == null) return;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(value);
        void Show(float v)
        {
            if (title != null) title.Text = name + ": " + MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %";
        }
        slider.OnValueChanged.AddListener(v =>
        {
            apply(v);
            PlayerSettings.Save();
            Show(v);
        });
        Show(value);
    }

    private void ShowOffset()
    {
        if (OffsetTitle == null || Offset == null) return;
        int ms = (int)Offset.Value;
        OffsetTitle.Text = "Audio offset: " + (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    private void ShowSteer()
    {
        if (SteerTitle == null || Steer == null) return;
        float lanes = PlayerOptions.SteerSensitivity(SceneObject.Runtime.Settings);
        SteerTitle.Text = "Mouse steering: " + lanes.ToString("0.0#", CultureInfo.InvariantCulture) + (lanes == 1f ? " lane" : " lanes") + " per tenth of the field";
    }

    /// <summary>Moves the offset by <paramref name="ms"/> (the fine buttons beside the slider).</summary>
    public void NudgeOffset(int ms)
    {
        if (Offset != null) Offset.Value = Offset.Value + ms;
    }

    /// <summary>Waits for the next key to bind to <paramref name="action"/>; a second click cancels.</summary>
    public void Listen(GameAction action)
    {
        if (Listening == action)
        {
            StopListening();
            SetMessage("");
        }
        else
        {
            Listening = action;
            _listenFrame = SceneObject.Runtime.Clock.FrameCount;
            UIEventSystem.For(SceneObject.Runtime).Navigation.Suspended = true;
            SetMessage("Press a key for " + KeyBindings.Label(action) + "…", MenuKit.Dim);
        }
        ShowKeys();
    }

    protected override void Update()
    {
        if (Listening is not { } action) return;
        // The key that opened the wait (Enter on a focused button) does not count.
        if (SceneObject.Runtime.Clock.FrameCount == _listenFrame) return;
        var key = SceneObject.Runtime.Input.FirstKeyDown();
        if (key == Key.None) return;
        _tookKeyFrame = SceneObject.Runtime.Clock.FrameCount;
        StopListening();
        bool bound = KeyBindings.TryBind(action, key, out var message);
        SetMessage(message, bound ? MenuKit.Dim : MenuKit.Warn);
        ShowKeys();
    }

    private void StopListening()
    {
        Listening = null;
        UIEventSystem.For(SceneObject.Runtime).Navigation.Suspended = false;
    }

    protected override void OnDestroy() => UIEventSystem.For(SceneObject.Runtime).Navigation.Suspended = false;

    public void ResetKeys()
    {
        StopListening();
        KeyBindings.ResetAll();
        SetMessage("Keys back to their defaults.", MenuKit.Dim);
        ShowKeys();
    }

    private void ShowKeys()
    {
        foreach (var (action, button) in KeyButtons)
        {
            var label = button.GetComponentInChildren<UIText>();
            if (label != null) label.Text = Listening == action ? "…" : KeyBindings.Get(action).ToString();
        }
    }

    private void SetMessage(string text, Color? color = null)
    {
        if (KeysMessage == null) return;
        KeysMessage.Text = text;
        if (color is { } c) KeysMessage.Color = c;
    }

    /// <summary>The calibration is a scene of its own: from over a run it leaves the run, and its way back
    /// leads through the options scene to a new run.</summary>
    public void OpenCalibration()
    {
        var scenes = SceneObject.Runtime.Scenes;
        if (IsOverlay)
        {
            PlayerSettings.Save();
            Runtime.Services.GetOrAdd(_ => new Opener()).Scene = scenes.ActiveSceneName;
            SceneObject.Runtime.Clock.TimeScale = 1f;
        }
        scenes.Load(CalibrationScene);
    }

    /// <summary>Back to the scene that opened the options, or, over a paused run, back to its pause screen.</summary>
    public void Back()
    {
        PlayerSettings.Save();
        if (Closed is { } closed)
        {
            StopListening();
            if (EffectsProbe != null) SceneObject.Destroy(EffectsProbe.SceneObject);
            SceneObject.Destroy(SceneObject);
            Closed = null;
            closed();
            return;
        }
        var scenes = SceneObject.Runtime.Scenes;
        var target = Runtime.Services.TryGet<Opener>()?.Scene ?? "";
        if (string.IsNullOrEmpty(target) || !scenes.Contains(target))
            target = scenes.Contains("MainScene") ? "MainScene" : Scenes.GameScene.Name;
        scenes.Load(target);
    }

    /// <summary>Called as the scene is built: remembers who opened it (a return from the calibration keeps it).</summary>
    internal static void Opened(EngineRuntime runtime)
    {
        var from = runtime.Scenes.PreviousSceneName;
        if (from != CalibrationScene && from != SceneName) runtime.Services.GetOrAdd(_ => new Opener()).Scene = from;
    }
}
