using System.Collections;
using Pelorin.AdsAnalytics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Menu;

/// <summary>The consent scene: links to the terms of use and the privacy policy (on the maker's site, a setting),
/// and the accept button, which records the consent once, enables ad consent and opens the first song through
/// the loading screen (which waits, without blocking a frame, for the song's audio).</summary>
public sealed class GDPRManager : Component
{
    public const string TAG = "GdprManager";
    public const string TermsPath = "/terms";
    public const string PolicyPath = "/privacy-policy";

    /// <summary>Longest wait for the first song's audio before the game opens anyway.</summary>
    public const float FirstSongWaitSeconds = 15f;

    public UIButton? AcceptBtn;
    public SceneObject? LoadingScreen;

    public static string TermsUrl => ContentHosts.SiteHost + TermsPath;
    public static string PolicyUrl => ContentHosts.SiteHost + PolicyPath;

    public void ShowTerms()
    {
        Log.Debug(TAG, "ShowTerms() called");
        Application.OpenURL(TermsUrl);
    }

    public void ShowPolicy()
    {
        Log.Debug(TAG, "ShowPolicy() called");
        Application.OpenURL(PolicyUrl);
    }

    /// <summary>The first start's language choice: stored, and the scene shown again in it.</summary>
    public void SetLanguage(string code)
    {
        var texts = Localization.For(SceneObject.Runtime);
        if (!Localization.IsKnown(code) || code == texts.Language) return;
        texts.SetLanguage(code);
        PlayerSettings.SetString(PlayerOptions.LANGUAGE_S, code);
        PlayerSettings.Save();
        SceneObject.Runtime.Scenes.Load(SceneObject.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>The first start's question on flashing and motion: applied and stored at once.</summary>
    public void SetReduceMotion(bool on)
    {
        DisplayPreferences.For(SceneObject.Runtime).ReduceMotion = on;
        PlayerOptions.ReduceMotion = on;
        PlayerSettings.Save();
    }

    public void Accept()
    {
        if (AcceptBtn != null && !AcceptBtn.Interactable) return;
        // Asked at the first start: the answer is kept (off unless the player turned it on).
        if (!PlayerOptions.FirstStartAsked(PlayerSettings)) PlayerOptions.ReduceMotion = DisplayPreferences.For(SceneObject.Runtime).ReduceMotion;
        AnalyticsManager.SendEventNew("app_accepted_policies");
        if (AcceptBtn != null) AcceptBtn.Interactable = false;
        PlayerSettings.SetInt(Prefs.GDPR_APPLIED_I, 1);
        PlayerSettings.Save();
        AdsManager.SetConsentEnabled(true);
        var levels = JsonHandler.Instance.GetData()?.levels;
        var first = levels is { Count: > 0 } ? levels[0] : null;
        var loading = LoadingScreen?.GetComponent<LoadingScreenManager>();
        if (loading != null)
        {
            loading.MaxWaitSeconds = FirstSongWaitSeconds;
            loading.OpenWithoutAudio = true;
            loading.OpenGame(first);
            return;
        }
        LoadingScreen?.SetActive(true);
        StartRoutine(OpenLevelScreen());
    }

    public IEnumerator OpenLevelScreen()
    {
        var op = ScreenFader.LoadScene(SceneObject.Runtime, Scenes.GameScene.Name);
        while (!op.IsDone) yield return WaitForEndOfFrame.Instance;
    }
}
