using Kestro.Models;
using KestroApi;
using KestroSDK.Client;

namespace KestroSDK.FBLib.Models.Clans;

/// <summary>
/// One clan chat line as stored under Clans/&lt;ChatID&gt;/UserMessages/&lt;Key&gt;. The member order is the stored
/// order; readers find members by name.
/// </summary>
public class FBMessage : BaseModel
{
    public string Key = "";
    public string Message = "";
    public string Emotion = "";
    public string DateCreated = "";
    public string UserID = "";
    public string FullName = "";
    public string TargetId = "";
    public string OtherDetails = "";
    public FBMessageType Type = FBMessageType.Chat;

    /// <summary>A line by the current user (when logged in) at the current server time.</summary>
    public FBMessage()
    {
        if (KestroEngine.instance is { } engine)
        {
            if (engine.IsLogin())
            {
                UserID = engine.GetUser().id;
            }
            DateCreated = ServerNow(engine);
        }
    }

    public FBMessage(string message, FBMessageType type, string emotion)
    {
        Message = message;
        Type = type;
        Emotion = emotion;
        var engine = KestroEngine.instance;
        UserID = engine?.GetUser().id ?? "";
        DateCreated = engine == null ? "" : ServerNow(engine);
    }

    /// <summary>The server-corrected time, in UTC, in the stored form.</summary>
    internal static string ServerNow(KestroEngine engine) => ApiUtils.TimeToString(engine.GetServerTimeStampUTC());

    public T? GetOtherDetails<T>() where T : class => CreateFromJSON<T>(OtherDetails);

    public void SetOtherDetails<T>(T details) where T : BaseModel => OtherDetails = details.ToJson();
}
