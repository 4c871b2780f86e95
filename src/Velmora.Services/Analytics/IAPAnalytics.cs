/*
 * Reports subscription catalogue and offer events. Each LogEvent_Sub method passes an event name
 * and a list of keys to Send, which reads the matching fields of the shared IAPContext and
 * delivers the result through LogEvent to the registered back ends. The game must set the context
 * fields before the call, as they are read at that moment.
 */
using Velmora.Core;

namespace Velmora.Analytics;

public interface IIAPAnalytics
{
    IAPContext Context { get; }
    void LogEvent_Sub_Cata_Show();
    void LogEvent_Sub_Cata_Close();
    void LogEvent_Sub_Artist_Click();
    void LogEvent_Sub_Genre_Click();
    void LogEvent_Sub_Cata_Button_Click();
    void LogEvent_Sub_Offer_Show();
    void LogEvent_Sub_Offer_Close();
    void LogEvent_Sub_Offer_Click();
    void LogEvent_Sub_Offer_Cancel();
    void LogEvent_Sub_Success();
    void LogEvent_Sub_Failed();
}

/// <summary>Subscription catalogue and offer events, with parameters from the registry's <see cref="IAPContext"/>.</summary>
[InjectService]
[StartupService]
public class IAPAnalytics : IIAPAnalytics
{
    public const string TAG = nameof(IAPAnalytics);

    public const string EVENT_SUB_CATA_SHOW = "sub_cata_show";
    public const string EVENT_SUB_CATA_CLOSE = "sub_cata_close";
    public const string EVENT_SUB_ARTIST_CLICK = "sub_cata_artist_click";
    public const string EVENT_SUB_GENRE_CLICK = "sub_cata_genre_click";
    public const string EVENT_SUB_CATA_BUTTON_CLICK = "sub_cata_button_click";
    public const string EVENT_SUB_OFFER_SHOW = "sub_offer_show";
    public const string EVENT_SUB_OFFER_CLOSE = "sub_offer_close";
    public const string EVENT_SUB_OFFER_CLICK = "sub_offer_click";
    public const string EVENT_SUB_OFFER_CANCEL = "sub_offer_cancel";
    /// <summary>
    /// The two outcome events do not follow the "sub_" pattern of the others, so a filter on that
    /// prefix would miss them.
    /// </summary>
    public const string EVENT_SUB_SUCCESS = "user_subscription";
    public const string EVENT_SUB_FAILED = "user_subscription_failed";

    /// <summary>
    /// Throws when no context is registered, which makes every LogEvent_Sub method fail before it
    /// delivers anything.
    /// </summary>
    public IAPContext Context => Bootstrap.GetService<IAPContext>()
        ?? throw new InvalidOperationException("IAPContext is not registered.");

    public void LogEvent_Sub_Cata_Show() => Send(EVENT_SUB_CATA_SHOW, "screen");
    public void LogEvent_Sub_Cata_Close() => Send(EVENT_SUB_CATA_CLOSE, "screen", "time");
    public void LogEvent_Sub_Artist_Click() => Send(EVENT_SUB_ARTIST_CLICK, "name");
    public void LogEvent_Sub_Genre_Click() => Send(EVENT_SUB_GENRE_CLICK, "name");
    public void LogEvent_Sub_Cata_Button_Click() => Send(EVENT_SUB_CATA_BUTTON_CLICK, "name");
    public void LogEvent_Sub_Offer_Show() => Send(EVENT_SUB_OFFER_SHOW, "screen", "count");
    public void LogEvent_Sub_Offer_Close() => Send(EVENT_SUB_OFFER_CLOSE, "screen", "time");
    public void LogEvent_Sub_Offer_Click() => Send(EVENT_SUB_OFFER_CLICK, "screen", "time");
    public void LogEvent_Sub_Offer_Cancel() => Send(EVENT_SUB_OFFER_CANCEL, "screen", "time");
    public void LogEvent_Sub_Success() => Send(EVENT_SUB_SUCCESS, "transactionId", "productId", "price", "currency", "screen");
    /// <summary>
    /// Carries the keys of the success event in the same order, with reason added at the end.
    /// </summary>
    public void LogEvent_Sub_Failed() => Send(EVENT_SUB_FAILED, "transactionId", "productId", "price", "currency", "screen", "reason");

    /// <summary>
    /// Unlike EngagementAnalytics there are no common keys: an event holds exactly the keys listed
    /// by its caller, in that order. With Screen "shop" and Time 12, closing the catalogue sends
    /// screen = "shop", then time = 12.
    /// </summary>
    private void Send(string eventName, params string[] keys)
    {
        var c = Context;
        var parameters = new OrderedDictionary<string, object?>();
        foreach (var key in keys)
        {
            // A new key needs an arm in this switch; an unlisted one throws. Listing a key twice
            // throws too, from Add.
            parameters.Add(key, key switch
            {
                "name" => c.Name,
                "screen" => c.Screen,
                "count" => c.Count,
                "time" => c.Time,
                "transactionId" => c.TransactionId,
                "productId" => c.ProductId,
                "price" => c.Price,
                "currency" => c.Currency,
                "reason" => c.Reason,
                _ => throw new ArgumentOutOfRangeException(nameof(keys), key, null),
            });
        }
        // Reached only when every key has been resolved, so a partly filled event is never
        // delivered.
        LogEvent(eventName, parameters);
    }

    /// <summary>
    /// Every back end receives the same dictionary object, so a change made by one would be seen by
    /// those after it.
    /// </summary>
    public void LogEvent(string eventName, IDictionary<string, object?> parameters) =>
        AnalyticsFanOut.Deliver(eventName, parameters);
}
