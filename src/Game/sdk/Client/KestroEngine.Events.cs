using System.Globalization;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client;

// Analytics events: recorded, fanned out, cached, counted, and uploaded as one throttled "SendUserEventList".
public partial class KestroEngine
{
    partial void LoadEngineCaches()
    {
        KestroEventHelper.For(Runtime).LoadKestroEventData();
        MessageHelper.For(Runtime).LoadUserMessages();
        KestroEventHelper.For(Runtime).LoadProductConfiguration();
    }

    public void OnEvent(KestroEventType type) => OnEvent(type, "", "", EventTargetOption.Kestro);

    public void OnEvent(KestroEventType type, string eventDetail) => OnEvent(type, eventDetail, "", EventTargetOption.Kestro);

    public void OnEvent(KestroEventType type, string eventDetail, int eventValue) =>
        OnEvent(type, eventDetail, eventValue.ToString(CultureInfo.InvariantCulture), EventTargetOption.Kestro);

    public void OnEvent(KestroEventType type, string eventDetail, string eventValue, EventTargetOption sendOption)
    {
        ApiUtils.Log("OnEvent: " + type);
        KestroEventHelper.For(Runtime).OnEvent(type, SendUserEventsToKestro, eventDetail, eventValue, sendOption);
    }

    public void OnEvent(string type, string eventDetail, string eventValue, EventTargetOption sendOption)
    {
        ApiUtils.Log("OnEvent: " + type);
        KestroEventHelper.For(Runtime).OnEvent(type, SendUserEventsToKestro, eventDetail, eventValue, sendOption);
    }

    /// <summary>Cached and counted only; the object is not used and no service hears of it.</summary>
    public void OnEvent<M>(KestroEventType type, M obj)
    {
        ApiUtils.Log("OnEvent: " + type);
        var helper = KestroEventHelper.For(Runtime);
        helper.AddEventToCache(type.ToString(), "", "");
        helper.AddEventCounter(type.ToString());
        SendUserEventsToKestro();
    }

    /// <summary>
    /// Uploads the whole cache when online, logged in, past the minimum interval and allowed by the throttle
    /// (users under 100 data versions skip the throttle). Success removes exactly the events that were sent.
    /// </summary>
    public void SendUserEventsToKestro()
    {
        if (resetUserDataOnStart || !isWorkingOnline || !_isLogin)
        {
            return;
        }
        if (!IsSendable("SendUserEventListRequest") && GetUser().GetUserDataInt(nameof(UserBasicData.Version)) >= 100)
        {
            return;
        }
        List<KestroEvent> batch = [];
        try
        {
            var now = DeviceNow();
            if ((now - _lastEventSent).TotalSeconds > GetApplicationDataItemInt(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION))
            {
                batch = KestroEventHelper.For(Runtime).GetKestroEventsList().Where(e => !_eventsInFlight.Contains(e)).ToList();
                if (batch.Count == 0 && _eventsInFlight.Count > 0)
                {
                    return;
                }
                _eventsInFlight.UnionWith(batch);
                KestroAdaptor.SendUserEventList(batch,
                    () =>
                    {
                        _eventsInFlight.ExceptWith(batch);
                        RemoveSentEvents(batch);
                    },
                    _ => _eventsInFlight.ExceptWith(batch),
                    () =>
                    {
                        _eventsInFlight.ExceptWith(batch);
                        TimeoutHandler(ApiSettings.API_SEND_USER_EVENT_LIST);
                    });
                _lastEventSent = now;
            }
        }
        catch (Exception)
        {
            // An upload that cannot start leaves the events cached for the next one.
            _eventsInFlight.ExceptWith(batch);
        }
    }

    /// <summary>
    /// The events of uploads still on their way. The whole cache goes out, less these: an answer slow to come
    /// must not let the next upload store the same event a second time. An upload that fails frees its events.
    /// </summary>
    readonly HashSet<KestroEvent> _eventsInFlight = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Removes exactly the events of a successful upload. Uploads may overlap (each sends the whole cache), so
    /// counting from the front would either keep sent events for good or drop unsent ones.
    /// </summary>
    void RemoveSentEvents(List<KestroEvent> sent)
    {
        var helper = KestroEventHelper.For(Runtime);
        var list = helper.GetKestroEventsList();
        var gone = new HashSet<KestroEvent>(sent, ReferenceEqualityComparer.Instance);
        if (list.RemoveAll(gone.Contains) > 0)
        {
            helper.SaveKestroEventsList(list);
        }
    }

    /// <summary>Removes the first n events; nothing when the cache holds fewer.</summary>
    public void ClearCachedEvent(int numberOfEvents)
    {
        var helper = KestroEventHelper.For(Runtime);
        var list = helper.GetKestroEventsList();
        if (list.Count < numberOfEvents)
        {
            return;
        }
        list.RemoveRange(0, numberOfEvents);
        helper.SaveKestroEventsList(list);
    }

    public void RefereshEventCacheCounter()
    {
        var max = GetApplicationDataItemInt(KestroEngineSettings.GAME_ENGINE_MAX_EVENT_COUNTER_QUEUE);
        if (max > 0 && apiCounter["SendUserEventListRequest"] is OnlineCacheCounter counter)
        {
            counter.SetMax(max);
        }
    }

    public UserValueProfile? GetUserValueProfile() => KestroEventHelper.For(Runtime).GetUserValueProfile();
}
