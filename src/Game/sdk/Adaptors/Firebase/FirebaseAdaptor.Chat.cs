using BattleKit.Platform;
using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;
using KestroSDK.FBLib.Realtime.Facade;

namespace KestroSDK.Client.Adaptors;

// Clan chat: thin entry points over the chat facade. With the stack down a group operation reports its error,
// a read answers with an empty list and a send completes without writing, so no caller waits for nothing.
public static partial class FirebaseAdaptor
{
    static FBMessageGroupInfo GroupOf(Clan clan) => new()
    {
        ChatID = clan.id,
        ChatName = clan.clan_name,
        Type = FBMessageGroupType.Messaging,
        Users = clan.GetClanMemberIds(),
    };

    /// <summary>The clan's chat group, created by the first member who finds none; the listener moves to it.</summary>
    public static void GetClanChatInfo(Clan? clan, Action<FBMessageGroupInfo>? onSuccesscallback, Action? onErrorCallback)
    {
        if (clan == null || !IsStackInitialized())
        {
            onErrorCallback?.Invoke();
            return;
        }
        ChatFacade.GetInstance().CheckAndAddNewChatInfo(GroupOf(clan), r => OnGroup(r, onSuccesscallback, onErrorCallback), onErrorCallback);
    }

    /// <summary>As <see cref="GetClanChatInfo"/>, but the group record is always written.</summary>
    public static void UpdateClanChatInfo(Clan? clan, Action<FBMessageGroupInfo>? onSuccesscallback, Action? onErrorCallback)
    {
        if (clan == null || !IsStackInitialized())
        {
            onErrorCallback?.Invoke();
            return;
        }
        ChatFacade.GetInstance().AddOrUpdateChatInfo(GroupOf(clan), r => OnGroup(r, onSuccesscallback, onErrorCallback), onErrorCallback);
    }

    // On the main thread (the facade queued it). No group in the result (a failed read or write) is an error.
    static void OnGroup(FBChatInfoMessage result, Action<FBMessageGroupInfo>? onSuccess, Action? onError)
    {
        if (result.Info is not { } group)
        {
            onError?.Invoke();
            return;
        }
        ChatFacade.GetInstance().AddMessageListener(group.ChatID);
        onSuccess?.Invoke(group);
    }

    public static void SendMessage(FBMessageGroupInfo? group, FBMessage message, Action? onSendCompleted)
    {
        if (!IsStackInitialized())
        {
            onSendCompleted?.Invoke();
            return;
        }
        ChatFacade.GetInstance().SendClanMessage(message, group, onSendCompleted);
    }

    public static void SendMessage(FBMessageGroupInfo? group, string text, Action? onSendCompleted) =>
        SendMessage(group, new FBMessage(text, FBMessageType.Chat, ""), onSendCompleted);

    public static void SendOtherClanMessage(string otherClanId, FBMessage message, Action? onSendCompleted)
    {
        if (!IsStackInitialized())
        {
            onSendCompleted?.Invoke();
            return;
        }
        ChatFacade.GetInstance().SendOtherClanMessage(message, otherClanId, onSendCompleted);
    }

    /// <summary>The lines after the last key taken (the newest <paramref name="defaultNumberOfMessages"/> when none).</summary>
    public static void GetLastClanMessage(FBMessageGroupInfo? group, Action<List<FBMessage>>? onSuccessCallback, int defaultNumberOfMessages)
    {
        if (!IsStackInitialized())
        {
            onSuccessCallback?.Invoke([]);
            return;
        }
        ChatFacade.GetInstance().GetChatMessages(group, onSuccessCallback, defaultNumberOfMessages);
    }

    /// <summary>The newest <paramref name="defaultNumberOfMessages"/> lines, whatever was read before.</summary>
    public static void ScanMissingMessageFromEnd(FBMessageGroupInfo? group, Action<List<FBMessage>>? onSuccessCallback, int defaultNumberOfMessages)
    {
        if (!IsStackInitialized())
        {
            onSuccessCallback?.Invoke([]);
            return;
        }
        ChatFacade.GetInstance().GetLastChatMessages(group, onSuccessCallback, defaultNumberOfMessages);
    }

    public static void AddNewMessageHandler(Action? onNewMessageCallback)
    {
        if (IsStackInitialized())
        {
            ChatFacade.GetInstance().AddClanChatHandlers(onNewMessageCallback);
        }
    }

    public static void ResetNewMessageHandler(Action? onNewMessageCallback)
    {
        if (IsStackInitialized())
        {
            ChatFacade.GetInstance().ResetListener(onNewMessageCallback);
        }
    }

    public static void RemoveNewMessageHandler()
    {
        if (IsStackInitialized())
        {
            ChatFacade.GetInstance().RemoveMessageListener();
        }
    }

    public static void SetLastMessageKey(string lastMessageKey)
    {
        if (IsStackInitialized())
        {
            ChatFacade.GetInstance().SetLastMessageKey(lastMessageKey);
        }
    }

    public static void UpdateMessageUserId(FBMessageGroupInfo? group, string oldUserId, string newUserId)
    {
        if (IsStackInitialized())
        {
            ChatFacade.GetInstance().UpdateMessageUserId(group, oldUserId, newUserId);
        }
    }

    /// <summary>At quit: the chat listener goes, when a chat was ever opened.</summary>
    static void RemoveChatListener() => Runtime.RequireCurrent.Services.TryGet<ChatFacade>()?.RemoveMessageListener();
}
