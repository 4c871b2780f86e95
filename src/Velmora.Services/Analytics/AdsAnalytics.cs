/*
 * Turns the steps of the ad flow into named analytics events. The ad units call the one-line
 * methods, each of which pairs an event name with an ad type and passes both to LogEvent. That
 * method collects the parameters the type calls for and hands them to the back ends through
 * AnalyticsFanOut. No state is kept between calls, so the values are those AdsContext holds at the
 * moment of the event.
 */
using Velmora.Core;

namespace Velmora.Analytics;

/// <summary>
/// The ad units reach this through MediationUnit.Report, which looks it up for each report and does
/// nothing when none is registered. An exception thrown by an implementation is logged there and
/// does not stop the ad.
/// </summary>
public interface IAdsAnalytics
{
    AdsContext Context { get; }
    /// <summary>
    /// Sent when the interstitial show routine starts. Success follows from the SDK's ready event,
    /// and failure from its load error or the unit's timeout. A plain LoadInterstitial can lead to
    /// either without a request event, so the counts need not add up.
    /// </summary>
    void LogEvent_FullAds_Request();
    void LogEvent_FullAds_RequestFailed();
    void LogEvent_FullAds_RequestSuccess();
    /// <summary>
    /// Sent when the full-screen ad opens, whereas the video counterpart is sent just before the
    /// SDK is asked to show.
    /// </summary>
    void LogEvent_FullAds_ShowReady();
    void LogEvent_FullAds_ShowNotReady();
    void LogEvent_FullAds_Show();
    void LogEvent_FullAds_ShowFailed();
    void LogEvent_FullAds_Finish();
    void LogEvent_FullAds_Click();
    void LogEvent_VideoAds_ShowReady();
    void LogEvent_VideoAds_ShowNotReady();
    void LogEvent_VideoAds_Show();
    void LogEvent_VideoAds_ShowFailed();
    void LogEvent_VideoAds_Finish();
    void LogEvent_VideoAds_Click();
    void LogEvent_Banner_Show();
    void LogEvent_Banner_Click();
}

/// <summary>The advertising funnel's events, with parameters from the registry's <see cref="AdsContext"/>,
/// delivered to every registered <see cref="IAnalytics"/>.</summary>
[InjectService]
public class AdsAnalytics : IAdsAnalytics
{
    public const string TAG = nameof(AdsAnalytics);

    /// <summary>
    /// Decides which parameters LogEvent attaches.
    /// </summary>
    public enum AdsType
    {
        FullScreen = 0,
        Video = 1,
        Banner = 2,
    }

    /// <summary>
    /// These strings are what the back ends receive, so changing one makes later events arrive
    /// under a different name. The banner values start with "bannerads", unlike their constants'
    /// names.
    /// </summary>
    public const string EVENT_FULLADS_REQUEST = "fullads_request";
    public const string EVENT_FULLADS_REQUEST_FAILED = "fullads_request_failed";
    public const string EVENT_FULLADS_REQUEST_SUCCESS = "fullads_request_success";
    public const string EVENT_FULLADS_SHOW_READY = "fullads_show_ready";
    public const string EVENT_FULLADS_SHOW_NOTREADY = "fullads_show_notready";
    public const string EVENT_FULLADS_SHOW = "fullads_show";
    public const string EVENT_FULLADS_SHOW_FAILED = "fullads_show_failed";
    public const string EVENT_FULLADS_FINISH = "fullads_finish";
    public const string EVENT_FULLADS_CLICK = "fullads_click";
    public const string EVENT_VIDEOADS_SHOW_READY = "videoads_show_ready";
    public const string EVENT_VIDEOADS_SHOW_NOTREADY = "videoads_show_notready";
    public const string EVENT_VIDEOADS_SHOW = "videoads_show";
    public const string EVENT_VIDEOADS_SHOW_FAILED = "videoads_show_failed";
    public const string EVENT_VIDEOADS_FINISH = "videoads_finish";
    public const string EVENT_VIDEOADS_CLICK = "videoads_click";
    public const string EVENT_BANNER_SHOW = "bannerads_show";
    public const string EVENT_BANNER_CLICK = "bannerads_click";

    /// <summary>
    /// Looked up on each read, and throws when no context is registered.
    /// </summary>
    public AdsContext Context => Bootstrap.GetService<AdsContext>()
        ?? throw new InvalidOperationException("AdsContext is not registered.");

    public void LogEvent_FullAds_Request() => LogEvent(EVENT_FULLADS_REQUEST, AdsType.FullScreen);
    public void LogEvent_FullAds_RequestFailed() => LogEvent(EVENT_FULLADS_REQUEST_FAILED, AdsType.FullScreen);
    public void LogEvent_FullAds_RequestSuccess() => LogEvent(EVENT_FULLADS_REQUEST_SUCCESS, AdsType.FullScreen);
    public void LogEvent_FullAds_ShowReady() => LogEvent(EVENT_FULLADS_SHOW_READY, AdsType.FullScreen);
    public void LogEvent_FullAds_ShowNotReady() => LogEvent(EVENT_FULLADS_SHOW_NOTREADY, AdsType.FullScreen);
    public void LogEvent_FullAds_Show() => LogEvent(EVENT_FULLADS_SHOW, AdsType.FullScreen);
    public void LogEvent_FullAds_ShowFailed() => LogEvent(EVENT_FULLADS_SHOW_FAILED, AdsType.FullScreen);
    public void LogEvent_FullAds_Finish() => LogEvent(EVENT_FULLADS_FINISH, AdsType.FullScreen);
    public void LogEvent_FullAds_Click() => LogEvent(EVENT_FULLADS_CLICK, AdsType.FullScreen);
    public void LogEvent_VideoAds_ShowReady() => LogEvent(EVENT_VIDEOADS_SHOW_READY, AdsType.Video);
    public void LogEvent_VideoAds_ShowNotReady() => LogEvent(EVENT_VIDEOADS_SHOW_NOTREADY, AdsType.Video);
    public void LogEvent_VideoAds_Show() => LogEvent(EVENT_VIDEOADS_SHOW, AdsType.Video);
    public void LogEvent_VideoAds_ShowFailed() => LogEvent(EVENT_VIDEOADS_SHOW_FAILED, AdsType.Video);
    public void LogEvent_VideoAds_Finish() => LogEvent(EVENT_VIDEOADS_FINISH, AdsType.Video);
    public void LogEvent_VideoAds_Click() => LogEvent(EVENT_VIDEOADS_CLICK, AdsType.Video);
    public void LogEvent_Banner_Show() => LogEvent(EVENT_BANNER_SHOW, AdsType.Banner);
    public void LogEvent_Banner_Click() => LogEvent(EVENT_BANNER_CLICK, AdsType.Banner);

    public void LogEvent(string eventName, AdsType adsType)
    {
        var backEnds = AnalyticsFanOut.BackEnds();
        // Leaving before Context is read means that a missing AdsContext does not throw when
        // nobody would receive the event.
        if (backEnds.Length == 0) return;
        var parameters = new OrderedDictionary<string, object?>();
        // Banner events go out with no parameters and need no context. For example,
        // "fullads_click" carries four values, "videoads_click" the same four plus the type, and
        // "bannerads_click" none.
        if (adsType != AdsType.Banner)
        {
            // Read once into a local, so that the values come from one context object and the
            // lookup is not repeated.
            var context = Context;
            parameters.Add(AdsContext.SONG_ID, context.SongId);
            parameters.Add(AdsContext.SONG_NAME, context.SongName);
            parameters.Add(AdsContext.SCREEN, context.Screen);
            parameters.Add(AdsContext.LEVEL, context.Level);
            if (adsType == AdsType.Video) parameters.Add(AdsContext.TYPE, context.Type);
        }
        AnalyticsFanOut.Deliver(backEnds, eventName, parameters);
    }
}
