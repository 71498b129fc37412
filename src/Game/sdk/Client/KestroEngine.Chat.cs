using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client.Adaptors;
using KestroSDK.FBLib.Models.Clans;

namespace KestroSDK.Client;

// Clan chat through the realtime-database adaptor: one read at a time, every read and send completion handed to
// the main thread through the callback queue.
public partial class KestroEngine
{
    /// <summary>Set while a chat read runs; written by the read's completion on a service worker.</summary>
    protected internal volatile bool _isFirebaseGettingMessage;

    /// <summary>A read that has not completed in this long no longer holds the others back.</summary>
    public static readonly TimeSpan ChatReadBound = TimeSpan.FromSeconds(10);

    DateTime _chatReadStarted;
    long _chatReadNumber;

    public void GetClanChatInfo(Clan clan, Action<FBMessageGroupInfo>? onSuccesscallback, Action? onErrorCallback) =>
        FirebaseAdaptor.GetClanChatInfo(clan, onSuccesscallback, onErrorCallback);

    public void UpdateClanChatInfo(Clan clan, Action<FBMessageGroupInfo>? onSuccesscallback, Action? onErrorCallback) =>
        FirebaseAdaptor.UpdateClanChatInfo(clan, onSuccesscallback, onErrorCallback);

    /// <summary>A chat line by the current user at the server-corrected time.</summary>
    public void SendClanMessage(FBMessageGroupInfo clanChatInfo, string message, Action<FBMessage>? onSuccesscallback, Action? onSendCompleted)
    {
        var line = new FBMessage
        {
            Message = message,
            UserID = GetUser().id,
            Type = FBMessageType.Chat,
            DateCreated = ApiUtils.TimeToString(GetServerTimeStampUTC()),
        };
        SendClanMessage(clanChatInfo, line, onSuccesscallback, onSendCompleted);
    }

    /// <summary>The success callback runs at once, before the write, so the chat shows the line as sent.</summary>
    public void SendClanMessage(FBMessageGroupInfo clanChatInfo, FBMessage message, Action<FBMessage>? onSuccesscallback, Action? onSendCompleted)
    {
        onSuccesscallback?.Invoke(message);
        FirebaseAdaptor.SendMessage(clanChatInfo, message, () => Queue(onSendCompleted));
    }

    public void SendOtherClanMessage(string otherClanId, FBMessage message, Action<FBMessage>? onSuccesscallback, Action? onSendCompleted)
    {
        onSuccesscallback?.Invoke(message);
        FirebaseAdaptor.SendOtherClanMessage(otherClanId, message, () => Queue(onSendCompleted));
    }

    /// <summary>The lines after the last key seen (the newest <paramref name="defaultNumberOfMessages"/> when none).</summary>
    public void GetLastClanMessage(FBMessageGroupInfo clanChatInfo, Action<List<FBMessage>>? onSuccessCallback, int defaultNumberOfMessages) =>
        GuardedChatRead(onSuccessCallback, done => FirebaseAdaptor.GetLastClanMessage(clanChatInfo, done, defaultNumberOfMessages));

    /// <summary>The newest <paramref name="defaultNumberOfMessages"/> lines again.</summary>
    public void ScanMissingMessageFromEnd(FBMessageGroupInfo clanChatInfo, Action<List<FBMessage>>? onSuccessCallback, int defaultNumberOfMessages) =>
        GuardedChatRead(onSuccessCallback, done => FirebaseAdaptor.ScanMissingMessageFromEnd(clanChatInfo, done, defaultNumberOfMessages));

    /// <summary>
    /// One chat read at a time. A read asked for while another runs completes at once with an empty list; a read
    /// that has not completed within <see cref="ChatReadBound"/> (runtime clock) stops holding the others back, and
    /// its late completion no longer clears the flag of the read after it.
    /// </summary>
    void GuardedChatRead(Action<List<FBMessage>>? onSuccessCallback, Action<Action<List<FBMessage>>> read)
    {
        var now = Runtime.Clock.UtcNow;
        if (_isFirebaseGettingMessage && now - _chatReadStarted < ChatReadBound)
        {
            Queue(onSuccessCallback, []);
            return;
        }
        _isFirebaseGettingMessage = true;
        _chatReadStarted = now;
        var number = Interlocked.Increment(ref _chatReadNumber);
        read(list =>
        {
            if (Interlocked.Read(ref _chatReadNumber) == number)
            {
                _isFirebaseGettingMessage = false;
            }
            Queue(onSuccessCallback, list ?? []);
        });
    }

    void Queue(Action? callback)
    {
        if (callback != null)
        {
            EnqueueCallbackTask(callback, null);
        }
    }

    void Queue<T>(Action<T>? callback, T value)
    {
        if (callback != null)
        {
            EnqueueCallbackTask(() => callback(value), null);
        }
    }

    public void AddNewMessageHandler(Action? onNewMessageCallback) => FirebaseAdaptor.AddNewMessageHandler(onNewMessageCallback);

    public void RemoveNewMessageHandler() => FirebaseAdaptor.RemoveNewMessageHandler();

    public void ResetNewMessageListener(Action? newMessageHandler) => FirebaseAdaptor.ResetNewMessageHandler(newMessageHandler);

    public void SetLastMessageKey(string lastMessageKey) => FirebaseAdaptor.SetLastMessageKey(lastMessageKey);

    public void UpdateMessageUserId(FBMessageGroupInfo info, string oldUserId, string newUserId) =>
        FirebaseAdaptor.UpdateMessageUserId(info, oldUserId, newUserId);

    /// <summary>After a merge: the clan's chat lines carry the chosen account's id instead of the device profile's.</summary>
    protected virtual void RenameClanChatSender(Clan clan, string oldUserId, string newUserId) =>
        GetClanChatInfo(clan, info => UpdateMessageUserId(info, oldUserId, newUserId), null);
}
