/*
 * Records each analytics event and forwards it to the sinks and adaptors. The lists and the value
 * profile live in the runtime parameters, so the Load methods should run before events arrive:
 * without a loaded profile, events do not reach it. OnEvent then updates the profile, calls the
 * outside services, appends to the cache and raises the counter, and runs the caller's callback
 * last. Each runtime has its own helper, so sinks set in one runtime are not seen in another.
 */
using System.Text;
using BattleKit.Platform;
using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client.Adaptors;

namespace KestroSDK.Client.Helper;

/// <summary>
/// Every analytics event passes through here: the value profile, the fan-out to the analytics adaptors, the
/// local event cache that is uploaded in batches, and one counter per event name that travels with the user data.
/// </summary>
public sealed class KestroEventHelper
{
    /// <summary>
    /// Counted in chars and applied only to the cached copy; sinks and adaptors receive the full
    /// value.
    /// </summary>
    public const int MaxCachedValueLength = 128;
    /// <summary>
    /// Added only when the counters are turned into JSON. The list itself holds bare event names,
    /// so GetEventCounter must be asked without the prefix.
    /// </summary>
    const string CounterPrefix = "eventCounter_";


    /// <summary>
    /// Starts as an empty object so that it can be read before loading. LoadProductConfiguration
    /// replaces the whole object, so a kept reference goes stale.
    /// </summary>
    public ProductStoreConfigurations productConfigurations = new();

    /// <summary>The Facebook and Firebase analytics sinks; the service adaptors set them (nothing happens without).</summary>
    Action<string, string, string>? _facebookSink;

    /// <summary>
    /// Resolves the helper of the current runtime at each access, so set it while the intended
    /// runtime is current.
    /// </summary>
    public static Action<string, string, string>? FacebookSink { get => GetInstance()._facebookSink; set => GetInstance()._facebookSink = value; }

    Action<string, string, string>? _firebaseSink;

    /// <summary>
    /// Setting a sink is not enough for Firebase: events reach it only while UseFirebaseAnalytic is
    /// true as well.
    /// </summary>
    public static Action<string, string, string>? FirebaseSink { get => GetInstance()._firebaseSink; set => GetInstance()._firebaseSink = value; }

    public static KestroEventHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own KestroEventHelper, made on first use.</summary>
    public static KestroEventHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new KestroEventHelper());


    static RuntimeParameters Params => RuntimeParameters.GetInstance();

    /// <summary>
    /// Asked anew for each event, and false while there is no engine.
    /// </summary>
    static bool UseFirebaseAnalytic => KestroEngine.instance?.useFirebaseAnalytic ?? false;

    // ---- events ----

    public void OnEvent(KestroEventType type, Action? callbackSendEventApi, string eventDetail, string eventValue, EventTargetOption sendOption)
    {
        // The enum member's name is the key for the cache and the counter, so renaming a member
        // starts a new count.
        var name = type.ToString();
        // Null is replaced first because Cut reads the length of the value and the sinks take
        // non-null texts.
        eventDetail ??= "";
        eventValue ??= "";
        UpdateUserValueProfile(type, eventDetail, eventValue);
        // The option governs only the two sinks. An option without a case reaches neither, yet the
        // adaptors, cache and counter below still run.
        switch (sendOption)
        {
            case EventTargetOption.All:
                _facebookSink?.Invoke(name, eventDetail, eventValue);
                if (UseFirebaseAnalytic)
                {
                    _firebaseSink?.Invoke(name, eventDetail, eventValue);
                }
                break;
            case EventTargetOption.Firebase:
                if (UseFirebaseAnalytic)
                {
                    _firebaseSink?.Invoke(name, eventDetail, eventValue);
                }
                break;
            case EventTargetOption.Kestro:
                _facebookSink?.Invoke(name, eventDetail, eventValue);
                break;
        }
        AppsFlyerAdaptor.GetInstance().OnEvent(type, eventDetail, eventValue);
        AppMetricaAdaptor.GetInstance().OnEvent(type, eventDetail, eventValue);
        // Only this copy is shortened: a value of 200 chars is cached with its first 128.
        AddEventToCache(name, eventDetail, Cut(eventValue));
        AddEventCounter(name);
        // Runs once the cache and counter include this event, so an upload started from here
        // covers it.
        callbackSendEventApi?.Invoke();
    }

    /// <summary>
    /// For event names given as text. The name must not be null. AppsFlyer and AppMetrica are not
    /// called from this overload, and the value profile is touched only for logins.
    /// </summary>
    public void OnEvent(string type, Action? callbackSendEventApi, string eventDetail, string eventValue, EventTargetOption sendOption)
    {
        eventDetail ??= "";
        eventValue ??= "";
        // Any name with this prefix counts as a successful login in the profile, while cache and
        // counter keep the full name. The match is case-sensitive, so "login_x" is not included.
        if (type.StartsWith("Login_", StringComparison.Ordinal))
        {
            UpdateUserValueProfile(KestroEventType.LoginSuccessful, "", "");
        }
        AddEventToCache(type, eventDetail, Cut(eventValue));
        AddEventCounter(type);
        if ((sendOption == EventTargetOption.All || sendOption == EventTargetOption.Facebook) && UseFirebaseAnalytic)
        {
            _firebaseSink?.Invoke(type, eventDetail, eventValue);
        }
        callbackSendEventApi?.Invoke();
    }

    static string Cut(string value) => value.Length > MaxCachedValueLength ? value[..MaxCachedValueLength] : value;

    // ---- cache and counters ----

    public void LoadKestroEventData()
    {
        LoadEventCounterList();
        LoadKestroEventCache();
    }

    /// <summary>
    /// A missing or empty stored list is replaced by zero counters for the known event types, so
    /// they show up in the JSON before they first occur.
    /// </summary>
    public List<EventCounter> LoadEventCounterList()
    {
        var list = SdkListStore.Load<EventCounter>(KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE);
        if (list == null || list.Count == 0)
        {
            list = InitDefaultEventCounter();
        }
        Params.SetParam(KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE, list);
        return list;
    }

    /// <summary>
    /// Distinct drops enum members that share a number, which would otherwise give two counters
    /// with one name.
    /// </summary>
    public List<EventCounter> InitDefaultEventCounter() =>
        [.. Enum.GetValues<KestroEventType>().Distinct().OrderBy(v => (int)v).Select(v => new EventCounter(v.ToString(), 0))];

    public List<KestroEvent> LoadKestroEventCache()
    {
        var list = SdkListStore.Load<KestroEvent>(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE) ?? [];
        Params.SetParam(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE, list);
        return list;
    }

    /// <summary>
    /// Falls back to an empty configuration without an engine or entry, so the field is not left
    /// null.
    /// </summary>
    public void LoadProductConfiguration() =>
        productConfigurations = KestroEngine.instance?.GetApplicationDataItem<ProductStoreConfigurations>(KestroEngineSettings.GAME_ENGINE_PRODUCT_STORE_CONFIGURAIONS)
            ?? new ProductStoreConfigurations();

    /// <summary>
    /// Hands out the held list itself, not a copy. If none is held it starts an empty one, without
    /// the zero counters that LoadEventCounterList supplies.
    /// </summary>
    public List<EventCounter> GetEventCounterList()
    {
        if (Params.GetParam(KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE) is List<EventCounter> list)
        {
            return list;
        }
        var created = new List<EventCounter>();
        SaveEventCounterList(created);
        return created;
    }

    public void SaveEventCounterList(List<EventCounter> list) => SdkListStore.Save(KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE, list);

    public void SaveKestroEventsList(List<KestroEvent> list) => SdkListStore.Save(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE, list);

    /// <summary>
    /// A new list is put in the parameters only; it is saved when AddEventToCache adds the first
    /// event.
    /// </summary>
    public List<KestroEvent> GetKestroEventsList()
    {
        if (Params.GetParam(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE) is List<KestroEvent> list)
        {
            return list;
        }
        var created = new List<KestroEvent>();
        Params.SetParam(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE, created);
        return created;
    }

    /// <summary>
    /// An entry is replaced by a new one with the value plus one, so 4 becomes 5; an unknown name
    /// is added with 1. The loop does not stop at a match, so duplicates rise together.
    /// </summary>
    public void AddEventCounter(string eventName)
    {
        var list = GetEventCounterList();
        var found = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] != null && list[i].Key == eventName)
            {
                list[i] = new EventCounter(eventName, list[i].Value + 1);
                found = true;
            }
        }
        if (!found)
        {
            list.Add(new EventCounter(eventName, 1));
        }
        SaveEventCounterList(list);
    }

    /// <summary>
    /// Gives 0 for an unknown name or when nothing is loaded, and does not create the list as
    /// GetEventCounterList does.
    /// </summary>
    public int GetEventCounter(string eventName) =>
        (Params.GetParam(KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE) as List<EventCounter>)?.FirstOrDefault(c => c != null && c.Key == eventName)?.Value ?? 0;

    /// <summary>The counters as one JSON object: {"eventCounter_Name": n, ...}; "{}" for none.</summary>
    public string ConvertEventCounterListToJson()
    {
        var list = Params.GetParam(KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE) as List<EventCounter> ?? [];
        var text = new StringBuilder("{");
        var first = true;
        foreach (var counter in list.Where(c => c != null))
        {
            if (!first)
            {
                text.Append(", ");
            }
            first = false;
            // The key is escaped because event names can be free text, and a quote in one would
            // break the object. The invariant culture keeps the number format independent of the
            // device.
            text.Append('"').Append(CounterPrefix).Append(System.Text.Json.JsonEncodedText.Encode(counter.Key).ToString()).Append("\": ")
                .Append(counter.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.Append('}').ToString();
    }

    public void AddEventToCache(string eventName, string eventDetail, string eventValue)
    {
        try
        {
            var list = GetKestroEventsList();
            list.Add(new KestroEvent(eventName, eventDetail, eventValue));
            SaveKestroEventsList(list);
        }
        catch (Exception)
        {
            // Caching is best effort; the event is still counted and forwarded.
        }
    }

    // ---- value profile ----

    public void LoadUserValueProfile()
    {
        UserValueProfile? profile = null;
        var engine = KestroEngine.instance;
        if (engine != null)
        {
            // The row in the user data takes precedence; the local store is consulted only if this
            // yields no profile.
            var row = engine.GetUser().GetUserDataElement(User.TypedRowName<UserValueProfile>());
            if (row != null && !string.IsNullOrEmpty(row.attr_value))
            {
                profile = BaseModel.CreateFromJSON<UserValueProfile>(row.attr_value);
            }
        }
        if (profile == null && KestroEngine.Platform?.Store?.GetRaw(KestroEngineSettings.GAME_ENGINE_USER_VALUE_PROFILE) is { } stored)
        {
            // The local entry is enciphered with the device id as its key, unlike the plain JSON
            // in the user data row.
            profile = BaseModel.CreatFromEncryptJson<UserValueProfile>(stored, ApiUtils.GetDeviceID());
        }
        if (profile != null && !profile.isVerified)
        {
            profile.VerifyValue();
        }
        // Always stores a profile, if need be a new one, which is what lets UpdateUserValueProfile
        // record events from now on.
        Params.SetParam(KestroEngineSettings.GAME_ENGINE_USER_VALUE_PROFILE, profile ?? new UserValueProfile());
    }

    public UserValueProfile? GetUserValueProfile() => Params.GetParam(KestroEngineSettings.GAME_ENGINE_USER_VALUE_PROFILE) as UserValueProfile;

    /// <summary>
    /// Does nothing until LoadUserValueProfile has run, so earlier events are missing from the
    /// profile.
    /// </summary>
    public void UpdateUserValueProfile(KestroEventType type, string eventDetail, string eventValue)
    {
        if (GetUserValueProfile() is not { } profile)
        {
            return;
        }
        profile.AddEvent(type, eventDetail, eventValue);
        SaveUserValueProfile(profile);
    }

    /// <summary>
    /// Keeps the profile in the parameters even without an engine; the copy in the user data is
    /// updated only when there is one.
    /// </summary>
    public void SaveUserValueProfile(UserValueProfile profile)
    {
        Params.SetParam(KestroEngineSettings.GAME_ENGINE_USER_VALUE_PROFILE, profile);
        KestroEngine.instance?.UpdateUserData(profile);
    }
}
