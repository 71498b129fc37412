/*
 * Holds the player's messages as one list in the runtime parameters, backed by the local save
 * store through SdkListStore. LoadUserMessages replaces the list in memory with the stored one,
 * and GetUserMessages hands out the list in memory without reading the store. AddNewMessages and
 * UpdateMessageStatus change that list in place and then save it, reporting statuses through the
 * callback they are given.
 */
using BattleKit.Platform;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>The player's received mail, kept locally; the status the player gave a message wins over the server's.</summary>
public sealed class MessageHelper
{

    public static MessageHelper GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own MessageHelper, made on first use.</summary>
    public static MessageHelper For(Runtime runtime) => runtime.Services.GetOrAdd(() => new MessageHelper());


    public List<Message> LoadUserMessages()
    {
        // A missing or unreadable entry loads as an empty list, so callers get a list rather than
        // null.
        var list = SdkListStore.Load<Message>(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE) ?? [];
        RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE, list);
        return list;
    }

    public List<Message> GetUserMessages()
    {
        if (RuntimeParameters.GetInstance().GetParam(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE) is List<Message> list)
        {
            return list;
        }
        // Nothing usable is in memory yet, so an empty list is registered; messages stored earlier
        // come in through LoadUserMessages alone.
        var created = new List<Message>();
        RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE, created);
        return created;
    }

    public void SaveUserMessages(List<Message> list) => SdkListStore.Save(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE, list);

    /// <summary>Known messages keep their local status (told to the server again); new ones are appended in order.</summary>
    public void AddNewMessages(List<Message> newMessages, Action<string, MessageStatus>? apiUpdateMsgStatusCallback)
    {
        var stored = GetUserMessages();
        var fresh = new List<Message>();
        foreach (var message in newMessages ?? [])
        {
            if (message == null)
            {
                continue;
            }
            var known = stored.FirstOrDefault(m => m != null && m.id == message.id);
            if (known != null)
            {
                // The stored object stays in the list and the incoming copy is dropped after
                // taking its status. With A stored and A and B arriving, the callback runs for A
                // and B alone is appended.
                message.status = known.status;
                apiUpdateMsgStatusCallback?.Invoke(message.id, known.status);
            }
            else
            {
                fresh.Add(message);
            }
        }
        stored.AddRange(fresh);
        SaveUserMessages(stored);
    }

    public void UpdateMessageStatus(string msgId, MessageStatus status, Action<string, MessageStatus>? apiCallback)
    {
        var stored = GetUserMessages();
        var message = stored.FirstOrDefault(m => m != null && m.id == msgId);
        if (message != null)
        {
            message.status = status;
        }
        // An unknown id still saves the unchanged list but makes no callback; for a known one the
        // callback follows the save.
        SaveUserMessages(stored);
        if (message != null)
        {
            apiCallback?.Invoke(msgId, status);
        }
    }
}
