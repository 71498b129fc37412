using System.Text.Json.Nodes;
using BattleKit.Platform;
using BattleKit.Platform.Services.Realtime;
using Kestro.Models;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.FBLib.Models.Clans;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>
/// Clan chat in the realtime database: group records under UserMessagesGroups/&lt;ChatID&gt;, lines under
/// Clans/&lt;ChatID&gt;/UserMessages/&lt;push key&gt;. Keys sort in creation order, so key order is time order.
/// Reads run on service workers and hand their result to the callback there; the engine's forwarders move it to
/// the main thread. Group results and the new-message signal are queued here.
/// </summary>
public sealed class ChatFacade
{
    public const string USER_MESSAGE_GROUPS = "UserMessagesGroups";
    public const string CLAN = "Clans";
    public const string USER_MESSAGE_KEY = "UserMessages";
    public const int TRUNK_MESSAGES = 50;
    public const int MAX_MESSAGES_TO_KEEP = 1000;

    /// <summary>How long a last key must wait after the previous one before it is taken.</summary>
    public static readonly TimeSpan LastKeyInterval = TimeSpan.FromSeconds(5);

    readonly Runtime runtime;
    readonly object gate = new();
    Query? _listenerReference;

    // The handler of the listener attached now, a new one each time: an event the database was already handing to
    // a listener that has since been detached must not reach the callback set after it.
    EventHandler<ChildChangedEventArgs>? _listenerHandler;
    string _lastMessageKey = "";
    string _firstMessageKey = "";
    string _curentGroupChatId = "";
    Action? _onReceivedNewMessageCallback;
    bool _isFirstAddHandler;
    string _lineThere = "";

    // Bumped by each listen; a first listen still reading its group gives way to a later one.
    int _listenGeneration;
    DateTime _lastSetKey;

    ChatFacade(Runtime runtime)
    {
        this.runtime = runtime;
        _lastSetKey = runtime.Clock.UtcNow;
    }

    public static ChatFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own chat facade, made on first use.</summary>
    public static ChatFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new ChatFacade(runtime));

    /// <summary>The key the next read of new lines starts from; "" when none was taken.</summary>
    public string LastMessageKey
    {
        get
        {
            lock (gate)
            {
                return _lastMessageKey;
            }
        }
    }

    public string FirstMessageKey
    {
        get
        {
            lock (gate)
            {
                return _firstMessageKey;
            }
        }
    }

    public string CurrentGroupChatId
    {
        get
        {
            lock (gate)
            {
                return _curentGroupChatId;
            }
        }
    }

    // ---- references ----

    DatabaseReference? GroupReference(string? chatId) =>
        FirebaseAdaptor.EnsureDatabase() is { } root && DbKeys.IsValidKey(chatId) ? root.Child(USER_MESSAGE_GROUPS).Child(chatId!) : null;

    /// <summary>Clans/&lt;chatId&gt;/UserMessages, or none without a database or for an id that is no valid key.</summary>
    public DatabaseReference? GetGroupChatReference(string? chatId) =>
        FirebaseAdaptor.EnsureDatabase() is { } root && DbKeys.IsValidKey(chatId) ? root.Child(CLAN).Child(chatId!).Child(USER_MESSAGE_KEY) : null;

    // ---- groups ----

    public void ResetChatInfo()
    {
        lock (gate)
        {
            _lastMessageKey = "";
            _firstMessageKey = "";
            _curentGroupChatId = "";
        }
    }

    /// <summary>Reads the group; a group nobody wrote yet is written (and announced) by this call.</summary>
    public void CheckAndAddNewChatInfo(FBMessageGroupInfo group, Action<FBChatInfoMessage>? callback, Action? onErrorCallback)
    {
        ResetChatInfo();
        var at = GroupReference(group?.ChatID);
        if (group == null || at == null)
        {
            onErrorCallback?.Invoke();
            return;
        }
        // Made here, on the caller's thread, in case the group has to be created.
        var announcement = CreatedMessage(group);
        Run(async () =>
        {
            var result = new FBChatInfoMessage();
            try
            {
                var snapshot = await at.GetValueAsync().ConfigureAwait(false);
                if (snapshot == null || !snapshot.Exists)
                {
                    Write(at, group, announcement, callback);
                    return;
                }
                result.Info = BaseModel.CreateFromJSON<FBMessageGroupInfo>(snapshot.GetRawJsonValue());
            }
            catch (Exception)
            {
                // A failed read leaves the result without a group.
            }
            AdaptorServices.Post(callback, result);
        });
    }

    /// <summary>Writes the group over whatever was stored, then announces it in its chat.</summary>
    public void AddOrUpdateChatInfo(FBMessageGroupInfo group, Action<FBChatInfoMessage>? callback, Action? onErrorCallback)
    {
        var at = GroupReference(group?.ChatID);
        if (group == null || at == null)
        {
            onErrorCallback?.Invoke();
            return;
        }
        var announcement = CreatedMessage(group);
        Run(() =>
        {
            Write(at, group, announcement, callback);
            return Task.CompletedTask;
        });
    }

    static FBMessage CreatedMessage(FBMessageGroupInfo group) =>
        new() { Message = "Clan created: " + group.ChatName, Type = FBMessageType.System };

    void Write(DatabaseReference at, FBMessageGroupInfo group, FBMessage announcement, Action<FBChatInfoMessage>? callback)
    {
        var json = group.ToJson();
        Run(async () =>
        {
            var result = new FBChatInfoMessage();
            try
            {
                await at.SetRawJsonValueAsync(json).ConfigureAwait(false);
                result.IsSuccess = true;
                result.Info = group;
            }
            catch (Exception)
            {
                // Refused or failed: no group in the result.
            }
            // Announced whatever the write's outcome, and told only once the announcement is in: a member who then
            // starts listening finds it there instead of hearing it as a new line.
            SendClanMessage(announcement, group, () => AdaptorServices.Post(callback, result));
        });
    }

    // ---- sending ----

    public void SendClanMessage(FBMessage message, FBMessageGroupInfo? group, Action? onSendCompleted) =>
        Send(message, group?.ChatID, onSendCompleted);

    public void SendOtherClanMessage(FBMessage message, string otherClanId, Action? onSendCompleted) =>
        Send(message, otherClanId, onSendCompleted);

    /// <summary>Writes the line under a new push key; the completion runs once the write ended, whatever its outcome.</summary>
    void Send(FBMessage? message, string? chatId, Action? onSendCompleted)
    {
        var messages = GetGroupChatReference(chatId);
        if (message == null || messages == null)
        {
            onSendCompleted?.Invoke();
            return;
        }
        var at = messages.Push();
        message.Key = at.Key ?? "";
        var json = message.ToJson();
        Run(async () =>
        {
            try
            {
                await at.SetRawJsonValueAsync(json).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A refused line is lost; the completion still runs.
            }
            onSendCompleted?.Invoke();
        });
    }

    // ---- reading ----

    /// <summary>The lines after the last key taken, or the newest <paramref name="defaultNumberOfMessages"/> when none was.</summary>
    public void GetChatMessages(FBMessageGroupInfo? group, Action<List<FBMessage>>? callback, int defaultNumberOfMessages)
    {
        var messages = GetGroupChatReference(group?.ChatID);
        if (messages == null)
        {
            callback?.Invoke([]);
            return;
        }
        Run(async () =>
        {
            DataSnapshot newest;
            try
            {
                newest = await messages.OrderByKey().LimitToLast(1).GetValueAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                callback?.Invoke([]);
                return;
            }
            if (newest == null || !newest.Exists || !newest.HasChildren)
            {
                callback?.Invoke([]);
                return;
            }
            var last = LastMessageKey;
            if (last.Length == 0)
            {
                await ReadEndAt(messages, "", [], TRUNK_MESSAGES, defaultNumberOfMessages, callback).ConfigureAwait(false);
            }
            else
            {
                await ReadStartAt(messages, last, [], TRUNK_MESSAGES, callback).ConfigureAwait(false);
            }
        }, () => callback?.Invoke([]));
    }

    /// <summary>One page: the newest <paramref name="n"/> lines.</summary>
    public void GetLastChatMessages(FBMessageGroupInfo? group, Action<List<FBMessage>>? callback, int n) =>
        GetMessagesEndAt(group, "", [], n, n, callback);

    public void GetMessagesEndAt(FBMessageGroupInfo? group, string endKey, List<FBMessage> result, int trunk, int total, Action<List<FBMessage>>? callback)
    {
        var messages = GetGroupChatReference(group?.ChatID);
        if (messages == null)
        {
            callback?.Invoke(result);
            return;
        }
        Run(() => ReadEndAt(messages, endKey, result, trunk, total, callback), () => callback?.Invoke(result));
    }

    public void GetMessagesStartAt(FBMessageGroupInfo? group, string startKey, List<FBMessage> result, int trunk, Action<List<FBMessage>>? callback)
    {
        var messages = GetGroupChatReference(group?.ChatID);
        if (messages == null)
        {
            callback?.Invoke(result);
            return;
        }
        Run(() => ReadStartAt(messages, startKey, result, trunk, callback), () => callback?.Invoke(result));
    }

    /// <summary>
    /// Pages backwards from the end key (inclusive) until the total is read or the chat's beginning is reached.
    /// The result stays oldest first; each later page repeats the oldest line of the page before it.
    /// </summary>
    async Task ReadEndAt(DatabaseReference messages, string endKey, List<FBMessage> result, int trunk, int total, Action<List<FBMessage>>? callback)
    {
        trunk = Math.Max(1, trunk);
        while (true)
        {
            var query = messages.OrderByKey();
            query = endKey.Length == 0 ? query.LimitToLast(trunk) : query.EndAt(endKey).LimitToLast(trunk + 1);
            DataSnapshot page;
            try
            {
                page = await query.GetValueAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                callback?.Invoke(result);
                return;
            }
            if (page == null)
            {
                callback?.Invoke(result);
                return;
            }
            var children = page.Children.ToList();
            if (children.Count < trunk)
            {
                total = children.Count;
            }
            if (children.Count > 0)
            {
                lock (gate)
                {
                    _firstMessageKey = children[0].Key ?? "";
                }
            }
            var lines = children.Select(Parse).OfType<FBMessage>().ToList();
            total -= trunk;
            result = [.. lines, .. result];
            if (total <= 0 || children.Count == 0)
            {
                callback?.Invoke(result);
                return;
            }
            endKey = FirstMessageKey;
        }
    }

    /// <summary>
    /// Pages forwards from the start key (inclusive). A line that is missing or does not parse is skipped and the
    /// rest of its page kept; the next page starts past it.
    /// </summary>
    async Task ReadStartAt(DatabaseReference messages, string startKey, List<FBMessage> result, int trunk, Action<List<FBMessage>>? callback)
    {
        trunk = Math.Max(1, trunk);
        while (true)
        {
            DataSnapshot page;
            try
            {
                page = await messages.OrderByKey().StartAt(startKey).LimitToFirst(trunk + 1).GetValueAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                callback?.Invoke(result);
                return;
            }
            if (page == null)
            {
                callback?.Invoke(result);
                return;
            }
            var children = page.Children.ToList();
            foreach (var child in children)
            {
                if (Parse(child) is { } line)
                {
                    result.Add(line);
                }
            }
            if (children.Count <= trunk)
            {
                callback?.Invoke(result);
                return;
            }
            startKey = children[^1].Key ?? startKey;
        }
    }

    static FBMessage? Parse(DataSnapshot child)
    {
        var json = child.Exists ? child.GetRawJsonValue() : null;
        return string.IsNullOrEmpty(json) ? null : BaseModel.CreateFromJSON<FBMessage>(json);
    }

    // ---- listening ----

    public void AddClanChatHandlers(Action? callback)
    {
        lock (gate)
        {
            _onReceivedNewMessageCallback = callback;
        }
    }

    public Action? GetClanChatHandler()
    {
        lock (gate)
        {
            return _onReceivedNewMessageCallback;
        }
    }

    /// <summary>
    /// Listens to the group's newest line. Attaching reports the line already there; that first report is skipped,
    /// but only when the group had a line, so the first line of an empty group still counts.
    /// </summary>
    public void AddMessageListener(string clanId)
    {
        int generation;
        lock (gate)
        {
            _curentGroupChatId = clanId;
            generation = ++_listenGeneration;
        }
        var messages = GetGroupChatReference(clanId);
        if (messages == null)
        {
            return;
        }
        var query = messages.OrderByKey().LimitToLast(1);
        Run(async () =>
        {
            string? newest = null;
            try
            {
                newest = (await query.GetValueAsync().ConfigureAwait(false))?.Children.LastOrDefault()?.Key;
            }
            catch (Exception)
            {
                // Unknown: the attach's first report counts as new.
            }
            lock (gate)
            {
                if (_curentGroupChatId != clanId || _listenGeneration != generation)
                {
                    return;
                }
                _isFirstAddHandler = newest is not null;
                _lineThere = newest ?? "";
                Attach(query);
            }
        });
    }

    /// <summary>Whether a listener is attached and the line already there was reported: what comes now is new.</summary>
    public bool IsHearingNewLines
    {
        get
        {
            lock (gate)
            {
                return _listenerReference != null && !_isFirstAddHandler;
            }
        }
    }

    /// <summary>Listens again to the current group (its newest line is reported once) and sets the callback.</summary>
    public void ResetListener(Action? callback)
    {
        lock (gate)
        {
            Detach();
            _onReceivedNewMessageCallback = callback;
            _listenGeneration++;
            _isFirstAddHandler = false;
            if (GetGroupChatReference(_curentGroupChatId) is { } messages)
            {
                Attach(messages.OrderByKey().LimitToLast(1));
            }
        }
    }

    public void RemoveMessageListener()
    {
        lock (gate)
        {
            Detach();
        }
        ResetChatInfo();
    }

    // Under the gate: at most one handler is ever attached.
    void Attach(Query query)
    {
        Detach();
        EventHandler<ChildChangedEventArgs>? own = null;
        own = (_, args) => HandleMessageAdded(own!, args);
        _listenerReference = query;
        _listenerHandler = own;
        query.ChildAdded += own;
    }

    void Detach()
    {
        if (_listenerReference is { } previous && _listenerHandler is { } own)
        {
            previous.ChildAdded -= own;
        }
        _listenerReference = null;
        _listenerHandler = null;
    }

    // On a service worker: signals another member's new line on the main thread; the reader fetches it.
    void HandleMessageAdded(EventHandler<ChildChangedEventArgs> from, ChildChangedEventArgs args)
    {
        if (args == null || args.DatabaseError != null)
        {
            return;
        }
        Action? callback;
        lock (gate)
        {
            if (!ReferenceEquals(from, _listenerHandler))
            {
                return;
            }
            // Only the report of the line that was there is skipped: when the attach reports nothing of its own, the
            // first line written after it (a member's join just after the clan was made) is still heard.
            if (_isFirstAddHandler)
            {
                _isFirstAddHandler = false;
                if (args.Snapshot?.Key == _lineThere)
                {
                    return;
                }
            }
            callback = _onReceivedNewMessageCallback;
        }
        var senderId = SenderOf(args.Snapshot?.GetRawJsonValue());
        if (callback == null || string.IsNullOrEmpty(senderId))
        {
            return;
        }
        // Compared with the current user on the main thread, where the user is read.
        PostToMain(() =>
        {
            if (runtime.Services.TryGet<KestroEngine>()?.GetUser().id != senderId)
            {
                callback();
            }
        });
    }

    static string? SenderOf(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(json) is JsonObject line && line["UserID"] is JsonValue id && id.TryGetValue<string>(out var text) ? text : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    void PostToMain(Action action)
    {
        if (runtime.Services.TryGet<KestroEngine>() is { } engine)
        {
            engine.EnqueueCallbackTask(action, null);
        }
        else
        {
            KestroSDK.Client.Helper.KestroTaskQueueHelper.For(runtime).Enqueue(new KestroSDK.Client.Helper.KestroTaskQueueItem(action, []));
        }
    }

    // ---- bookkeeping ----

    /// <summary>Takes the key when the previous one was taken more than five seconds ago (device clock); else drops it.</summary>
    public void SetLastMessageKey(string key)
    {
        var now = runtime.Clock.UtcNow;
        lock (gate)
        {
            if (now - _lastSetKey > LastKeyInterval)
            {
                _lastMessageKey = key ?? "";
                _lastSetKey = now;
            }
        }
    }

    /// <summary>
    /// After an account merge: every line of the group is written back with the old id replaced, also where it
    /// sits inside JSON text carried in a member (escaped quotes).
    /// </summary>
    public void UpdateMessageUserId(FBMessageGroupInfo? group, string oldUserId, string newUserId)
    {
        var messages = GetGroupChatReference(group?.ChatID);
        if (messages == null || string.IsNullOrEmpty(oldUserId))
        {
            return;
        }
        Run(async () =>
        {
            var all = await messages.GetValueAsync().ConfigureAwait(false);
            var writes = new List<Task>();
            foreach (var child in all.Children)
            {
                var text = child.GetRawJsonValue();
                if (string.IsNullOrEmpty(text) || child.Key == null)
                {
                    continue;
                }
                text = text
                    .Replace("\"" + oldUserId + "\"", "\"" + newUserId + "\"", StringComparison.Ordinal)
                    .Replace("\"" + oldUserId + "\\", "\"" + newUserId + "\\", StringComparison.Ordinal);
                writes.Add(messages.Child(child.Key).SetRawJsonValueAsync(text));
            }
            // Each line stands alone: one refused write does not stop the others.
            await Task.WhenAll(writes.Select(Quietly)).ConfigureAwait(false);
        });
    }

    /// <summary>Keeps the newest <see cref="MAX_MESSAGES_TO_KEEP"/> lines of the group.</summary>
    public void RemoveChatMessages(FBMessageGroupInfo? group)
    {
        var messages = GetGroupChatReference(group?.ChatID);
        if (messages == null)
        {
            return;
        }
        Run(async () =>
        {
            var keys = (await messages.OrderByKey().GetValueAsync().ConfigureAwait(false)).Children.Select(c => c.Key).OfType<string>().ToList();
            var deletes = keys.Take(Math.Max(0, keys.Count - MAX_MESSAGES_TO_KEEP)).Select(k => Quietly(messages.Child(k).RemoveValueAsync()));
            await Task.WhenAll(deletes).ConfigureAwait(false);
        });
    }

    static async Task Quietly(Task write)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Runs the work on a worker that keeps this runtime; a failure before it completes runs <paramref name="onFailure"/>.</summary>
    void Run(Func<Task> work, Action? onFailure = null)
    {
        _ = Task.Run(async () =>
        {
            runtime.MakeCurrent();
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception)
            {
                onFailure?.Invoke();
            }
        });
    }
}
