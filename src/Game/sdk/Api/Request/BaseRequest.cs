using Kestro.Models;
using Kestro.Models.Application;

namespace KestroApi.Models.Request;

/// <summary>
/// The request envelope: who the client, device, session and user are, filled from the runtime parameters when the
/// request is built (so a request is built just before it is sent). Every operation's own members follow it.
/// </summary>
public class BaseRequest : BaseModel
{
    public string ApiVersion = "";
    public string ApiKey = "";
    public string UUID = "";
    public string DeviceOS = "";
    public string AppVersion = "";
    public string GUID = "";
    public string Token = "";
    public string UserId = "";
    public string SystemLanguage = "";
    public ApiCache ApiCache;

    // The upload bytes travel only in the multipart form, never in the JSON body.
    [NonSerialized]
    byte[] UploadFile = [];

    public BaseRequest()
    {
        var parameters = RuntimeParameters.GetInstance();
        ApiVersion = parameters.GetStringValule(ApiSettings.API_VERSION);
        ApiKey = parameters.GetStringValule(ApiSettings.API_KEY);
        UUID = ApiUtils.EncodeXor(parameters.GetStringValule(ApiSettings.DEVICE_ID));
        DeviceOS = parameters.GetStringValule(ApiSettings.DEVICE_TYPE);
        AppVersion = parameters.GetStringValule(ApiSettings.APPLICATION_VERSION);
        GUID = ApiUtils.GenerateGuid();
        Token = parameters.GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN);
        UserId = ApiUtils.EncodeXor(parameters.GetLoggedInUserId());
        SystemLanguage = parameters.GetStringValule(ApiSettings.SYSTEM_LANGUAGE);

        // Shared, not copied: every request built between two responses carries the same object.
        if (parameters.GetParam(ApiSettings.API_CACHE) is ApiCache cache)
        {
            ApiCache = cache;
        }
        else
        {
            ApiCache = new ApiCache();
            parameters.SetParam(ApiSettings.API_CACHE, ApiCache);
        }
    }

    public void SetUploadFile(byte[] bytes) => UploadFile = bytes ?? [];

    public byte[] GetUploadFile() => UploadFile;
}
