using System.Collections;
using System.Collections.Immutable;
using System.Text.Json;
using BattleKit.Platform;
using BattleKit.Platform.Net;
using Kestro.Models.Application;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;

namespace KestroSDK.Client;

// The transport: every JSON operation leaves through SendApi, every upload through UploadFile, and each reply
// ends in exactly one of the three callbacks (or the session hook) through WaitForReceiveInfo.
public partial class KestroEngine
{
    /// <summary>Receipt moment (unscaled seconds) of the server time stored under "API_SERVER_TIMESTAMP".</summary>
    public const string API_SERVER_TIMESTAMP_RECEIVED = "API_SERVER_TIMESTAMP_RECEIVED";

    static readonly ImmutableArray<string> openBeforeLogin =
    [
        ApiSettings.API_LOGIN, ApiSettings.API_CHECK_CONNECTION, ApiSettings.API_GET_APPLICATION_DATA,
        ApiSettings.API_SEND_USER_EVENT, ApiSettings.API_SEND_USER_EVENT_LIST,
    ];

    static ReadOnlySpan<byte> pngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Posts one operation; its outcome arrives through at most one callback.</summary>
    public void SendApi<M>(string apiName, BaseRequest request, Action<M>? callback, Action<int, M?>? errorCallback, Action? timeoutCallback, bool isQueueTask)
        where M : class
    {
        if (!((_isLogin && !string.IsNullOrEmpty(request.Token)) || openBeforeLogin.Contains(apiName)))
        {
            ApiUtils.Log("Only Login / Check Connection can be called when not login");
            errorCallback?.Invoke((int)ApiErrorCode.UserNotLogin, null);
            return;
        }
        var http = platform?.Http;
        if (http == null || http.Reachability == NetworkReachability.NotReachable)
        {
            // No network (or no HTTP client set up): nothing is sent and the call ends as a time-out.
            timeoutCallback?.Invoke();
            return;
        }
        var json = request.ToJson();
        ApiUtils.Log("API URL: " + ApiUrl + "/" + ApplicationKey + "/" + apiName);
        var url = apiName is ApiSettings.API_CHECK_CONNECTION or ApiSettings.API_GET_SERVER_TIMESTAMP
            ? GetTimeServerAddress()
            : ApiUrl + "/" + ApplicationKey + "/" + apiName;
        var www = http.PostJson(url, json, RequestTimeOut());
        StartRoutine(WaitForReceiveInfo(apiName, callback, errorCallback, timeoutCallback, www, isQueueTask));
    }

    /// <summary>Posts the request's upload bytes as a multipart form; always answered through the queue.</summary>
    public void UploadFile<M>(BaseRequest request, Action<M>? callback, Action<int, M?>? errorCallback, Action? timeoutCallback)
        where M : class
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("ApiVersion", request.ApiVersion),
            new("ApiKey", request.ApiKey),
            new("UUID", request.UUID),
            new("DeviceOS", request.DeviceOS),
            new("AppVersion", request.AppVersion),
            new("GUID", request.GUID),
            new("Token", request.Token),
            new("UserId", request.UserId),
        };
        var bytes = request.GetUploadFile();
        var isPng = bytes.Length >= 9 && bytes.AsSpan(0, 8).SequenceEqual(pngSignature);
        var file = isPng
            ? new MultipartFile("UploadedFile", "UploadedFile.png", "image/png", bytes)
            : new MultipartFile("UploadedFile", "UploadedFile.dat", "application/octet-stream", bytes);
        var url = ApiUrl + "/" + ApplicationKey + "/" + ApiSettings.API_UPLOAD_FILE;
        ApiUtils.Log("API URL: " + url);
        if (platform?.Http is not { } http)
        {
            timeoutCallback?.Invoke();
            return;
        }
        // Uploads keep the same time-out as every request, so a stalled upload still ends.
        var www = http.PostMultipart(url, fields, file, RequestTimeOut());
        StartRoutine(WaitForReceiveInfo(ApiSettings.API_UPLOAD_FILE, callback, errorCallback, timeoutCallback, www, isQueueTask: true));
    }

    /// <summary>
    /// Uploads a file below the player's data folder; the path may not leave that folder. The stored address
    /// arrives later, so the result is always "".
    /// </summary>
    public string UploadFile(string file)
    {
        if (platform?.Store is not { } store)
        {
            return "";
        }
        var root = Path.GetFullPath(store.Directory);
        var path = Path.GetFullPath(Path.Combine(root, file ?? ""));
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            ApiUtils.LogError("Upload refused: the file is not in the data folder");
            return "";
        }
        var request = new UploadFileRequest();
        request.SetUploadFile(File.ReadAllBytes(path));
        UploadFile<UploadFileResponse>(
            request,
            response => ApiUtils.Log("Upload URL: " + response.UploadedURL),
            (status, _) => ApiUtils.Log("Error: " + status),
            () => ApiUtils.Log("Api call is timeout"));
        return "";
    }

    /// <summary>Waits for one exchange and turns its outcome into exactly one callback or the session hook.</summary>
    public IEnumerator WaitForReceiveInfo<T>(string apiName, Action<T>? callback, Action<int, T?>? errorCallback, Action? timeoutCallback, NetRequest www, bool isQueueTask)
        where T : class
    {
        ApiUtils.Log("Request sent: " + apiName);
        yield return Wait.Until(() => www.IsDone);
        ApiUtils.Log("Request received: " + apiName);

        var parameters = RuntimeParameters.For(Runtime);
        if (!www.IsSuccess)
        {
            // A connection error, an HTTP error status or a time-out: no usable answer.
            ApiUtils.LogError("Error: " + www.Url + " " + www.Outcome);
            timeoutCallback?.Invoke();
            yield break;
        }
        // Read from the bytes as they came: an answer carrying the design document is not copied into text first.
        var body = www.Outcome == HttpOutcome.Body ? www.Bytes : null;
        if (body is not { Length: > 0 })
        {
            Deliver(errorCallback, (int)ErrorNoResponse, null, isQueueTask);
            yield break;
        }

        var response = ReadEnvelope<T>(body, out var hasData);
        if (response == null)
        {
            Deliver(errorCallback, (int)ErrorNoResponse, null, isQueueTask);
        }
        else if (response.status == (int)ApiErrorCode.SuccessGeneric)
        {
            parameters.SetParam(ApiSettings.API_CACHE, response.cache ?? new ApiCache());
            StoreServerTime(response.timestamp);
            if (hasData)
            {
                DeliverSuccess(callback, response.data!, isQueueTask);
            }
            else
            {
                Deliver(errorCallback, (int)ErrorNoResponse, null, isQueueTask);
            }
        }
        else if (response.status == (int)ApiErrorCode.UserIsLocked)
        {
            // Delivered at once whatever the queue flag says.
            if (hasData)
            {
                callback?.Invoke(response.data!);
            }
            else
            {
                Deliver(errorCallback, (int)ErrorNoResponse, null, isQueueTask: false);
            }
        }
        else if (response.status == (int)ApiErrorCode.SessionTokenInvalid)
        {
            OnSesstionTokenInvalid();
        }
        else if (hasData)
        {
            Deliver(errorCallback, response.status, response.data, isQueueTask);
        }
        else
        {
            Deliver(errorCallback, (int)ErrorNoResponse, null, isQueueTask);
        }
        _lastTimeStampUpdate = DeviceNow();
    }

    /// <summary>The engine's own reaction to a time-out of one of its operations.</summary>
    public void TimeoutHandler(string apiName)
    {
        ApiUtils.Log("Api call is timeout: " + apiName);
        if (apiName == ApiSettings.API_LOGIN)
        {
            ApiUtils.Log("Login callback due to timeout: isLogin: " + _isLogin);
            OnLoginCompleteCallbackPreProcess(false);
        }
        OnSesstionTimeOut();
    }

    public void ApiErrorHandler() => ApiUtils.Log("Api error handler");

    /// <summary>The address of the time server in use.</summary>
    public string GetTimeServerAddress() =>
        _timeServerAddresses.Length == 0 ? "" : _timeServerAddresses[Math.Clamp(_currentTimeServerId, 0, _timeServerAddresses.Length - 1)];

    // The status the client reports when no usable payload arrived.
    const int ErrorNoResponse = -1;

    public TimeSpan RequestTimeOut() => TimeSpan.FromSeconds((int)TimeOut);

    /// <summary>
    /// Only a readable server time is kept, with the moment it arrived, so the clock moves on from it instead of
    /// falling back to the device clock after a failed answer.
    /// </summary>
    void StoreServerTime(string? timestamp)
    {
        var parameters = RuntimeParameters.For(Runtime);
        parameters.SetParam(ApiSettings.API_SERVER_TIMESTAMP_CHECK, timestamp ?? "");
        var serverTime = ApiUtils.StringToTime(timestamp ?? "");
        if (serverTime == DateTime.MinValue)
        {
            return;
        }
        parameters.SetParam(ApiSettings.API_SERVER_TIMESTAMP, serverTime);
        parameters.SetParam(API_SERVER_TIMESTAMP_RECEIVED, Runtime.Time.UnscaledTime);
    }

    /// <summary>The reply as an envelope; null when it is not JSON or does not fit. A data member that is absent or null counts as no payload.</summary>
    static GenericResponse<T>? ReadEnvelope<T>(byte[] body, out bool hasData) where T : class
    {
        hasData = false;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            hasData = document.RootElement.TryGetProperty(ApiSettings.RESPONSE_DATA, out var data) && data.ValueKind != JsonValueKind.Null;
        }
        catch (JsonException)
        {
            return null;
        }
        GenericResponse<T>? response;
        try
        {
            response = BattleKit.Json.FieldJson.TryDeserialize<GenericResponse<T>>(body, out var read, out _) ? read : null;
        }
        catch (Exception)
        {
            // As any other model read: an answer that does not read is no answer.
            response = null;
        }
        hasData &= response?.data != null;
        return response;
    }

    void DeliverSuccess<T>(Action<T>? callback, T data, bool isQueueTask)
    {
        if (callback == null)
        {
            return;
        }
        if (isQueueTask)
        {
            EnqueueCallbackTask(callback, [data]);
        }
        else
        {
            callback(data);
        }
    }

    void Deliver<T>(Action<int, T?>? errorCallback, int status, T? data, bool isQueueTask) where T : class
    {
        if (errorCallback == null)
        {
            return;
        }
        if (isQueueTask)
        {
            EnqueueCallbackTask(errorCallback, [status, data]);
        }
        else
        {
            errorCallback(status, data);
        }
    }
}
