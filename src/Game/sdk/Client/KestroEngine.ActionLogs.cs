using Kestro.Models;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client;

// Batched user action logs; nothing in the game logs actions, the facility is part of the SDK's surface.
public partial class KestroEngine
{
    public void LogAction<T>(T record) where T : BaseModel
    {
        KestroLogHelper.For(Runtime).LogAction(record);
        SendActionLogs<T>();
    }

    /// <summary>
    /// Sends T's list when working online and its throttle counter allows. Success removes the actions that were
    /// sent, so one logged while the request was in flight is kept for the next batch.
    /// </summary>
    public void SendActionLogs<T>() where T : BaseModel
    {
        var logs = KestroLogHelper.For(Runtime);
        var name = KestroLogHelper.LoggerID<T>();
        if (!isWorkingOnline || resetUserDataOnStart || !IsSendable(KestroLogHelper.SendCounterPrefix + name))
        {
            return;
        }
        var sent = logs.GetLogger<T>().ToList();
        SendApi<SendGameActionLogResponse>(
            ApiSettings.API_SEND_GAME_USER_ACTION_LOG,
            new SendGameUserActionLogRequest(sent),
            _ => logs.RemoveSent<T>(sent),
            (status, _) => ApiUtils.Log("Error: " + status),
            () => TimeoutHandler(ApiSettings.API_SEND_GAME_USER_ACTION_LOG),
            isQueueTask: true);
    }

    /// <summary>The current user's typed row "&lt;ApplicationKey&gt;_&lt;TypeName&gt;" read as T; none when empty or unreadable (a missing row is added empty).</summary>
    public T? GetUserData<T>() where T : class => GetUser().GetUserData<T>();
}
