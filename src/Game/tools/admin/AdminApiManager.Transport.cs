/*
 * Carries the admin operations over HTTP. SendApi posts JSON and UploadFile posts a multipart form
 * built by FormFields; both then start WaitForReceiveInfo, which waits for the answer and passes
 * it to the success, error or time-out callback. LoadImageRoutine and DownloadFromWeb are routines
 * that the caller has to run, and they have their own rules for when a callback is made.
 */
using System.Collections;
using System.Globalization;
using AdminApi.HttpModels.Request;
using AdminApi.HttpModels.Response;
using BattleKit;
using BattleKit.Platform;
using BattleKit.Platform.Imaging;
using BattleKit.Platform.Net;
using Kestro.Models;
using KestroApi;
using KestroSDK.Client;

namespace AdminApi;

public sealed partial class AdminApiManager
{
    const string ServerTimestamp = "API_SERVER_TIMESTAMP";

    /// <summary>
    /// Looked up on each use: the engine platform's service comes first, then the one registered
    /// with the runtime. Null means that neither has one, which callers must handle.
    /// </summary>
    HttpService? Http => KestroEngine.Platform?.Http ?? Runtime.Services.TryGet<HttpService>();

    /// <summary>
    /// The cast drops the fraction and the floor is one second: 15 gives 15 s, 2.9 gives 2 s, and
    /// 0.5 becomes 0 and then 1 s.
    /// </summary>
    TimeSpan RequestTimeOut() => TimeSpan.FromSeconds(Math.Max(1, (int)TimeOut));

    /// <summary>JSON POST of the request, its answer dispatched by <see cref="WaitForReceiveInfo{T}"/>.</summary>
    public void SendApi<T>(string apiName, BaseRequest request, Action<T> callback, Action<int, T?> errorCallback, Action timeoutCallback) where T : class
    {
        // Without a network the time-out callback runs at once, before SendApi returns, so a
        // caller must be ready for it by then.
        if (Http is not { } http)
        {
            Log("Error message: this host has no network");
            timeoutCallback();
            return;
        }
        var www = http.PostJson(OperationUrl(apiName), request.ToJson(), RequestTimeOut());
        StartRoutine(WaitForReceiveInfo(apiName, www, callback, errorCallback, timeoutCallback));
    }

    /// <summary>Multipart POST: the operation's own fields, then the envelope's, then the file part.</summary>
    public void UploadFile<T>(string apiName, BaseRequest request, Action<T> callback, Action<int, T?> errorCallback, Action timeoutCallback) where T : class
    {
        if (Http is not { } http)
        {
            Log("Error message: this host has no network");
            timeoutCallback();
            return;
        }
        var file = new MultipartFile("UploadedFile", "tmp", "application/zip", request.GetUploadFile());
        var www = http.PostMultipart(OperationUrl(apiName), FormFields(request), file, RequestTimeOut());
        StartRoutine(WaitForReceiveInfo(apiName, www, callback, errorCallback, timeoutCallback));
    }

    /// <summary>The text parts of a request, in the order the portal reads them: booleans "True"/"False", integers in decimal.</summary>
    public static List<KeyValuePair<string, string>> FormFields(BaseRequest request)
    {
        var type = request.GetType();
        var own = new List<System.Reflection.FieldInfo>();
        // Walks from the request's own class up to BaseRequest, putting each parent's fields in
        // front. For C derived from B derived from BaseRequest, the result is B's fields, then
        // C's, then the envelope's. DeclaredOnly keeps an inherited field from being listed again
        // at each level.
        for (var t = type; t is not null && t != typeof(BaseRequest); t = t.BaseType)
            own.InsertRange(0, t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly));
        var envelope = typeof(BaseRequest).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly);
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var field in own.Concat(envelope))
        {
            // The file's bytes travel as the separate file part, so they must not be repeated as
            // text.
            if (field.Name == nameof(BaseRequest.UploadFile))
                continue;
            var value = field.GetValue(request);
            // A null still sends its field, with empty text. Numbers use the invariant culture, so
            // 0.5 keeps its point on any device. An enum would go out as its name, which is why
            // UploadConfiguration casts its status to int first.
            var text = value switch
            {
                null => "",
                bool b => b ? "True" : "False",
                string s => s,
                BaseModel model => model.ToJson(),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
            fields.Add(new(field.Name, text));
        }
        return fields;
    }

    /// <summary>
    /// Sends and dispatches: no HTTP answer or an HTTP error status is a time-out; no text is -1; a text that does
    /// not read is status -1; status 0 needs data; any other status is an error with its payload.
    /// </summary>
    IEnumerator WaitForReceiveInfo<T>(string apiName, NetRequest www, Action<T> callback, Action<int, T?> errorCallback, Action timeoutCallback) where T : class
    {
        Log("[Time Checking]: " + apiName + " request sent after: " + Seconds());
        // Gives control back until the request is finished; the callbacks therefore run in a later
        // step of the routine.
        yield return Wait.Until(() => www.IsDone);
        Log("[Time Checking]: " + apiName + " request received after: " + Seconds());
        var parameters = RuntimeParameters.GetInstance();
        // Checked before the text is read, so the body of an HTTP error answer is never parsed.
        if (www.Outcome is HttpOutcome.ConnectionError or HttpOutcome.HttpError)
        {
            // On this and the other two paths that set it, the parameter gets the device's local
            // time. The status 0 branch leaves it as it was.
            parameters.SetParam(ServerTimestamp, Runtime.Clock.LocalNow());
            Log("Error message: " + apiName + " got no answer (" + (www.Outcome == HttpOutcome.HttpError ? "HTTP " + www.StatusCode.ToString(CultureInfo.InvariantCulture) : www.Error) + ")");
            timeoutCallback();
            yield break;
        }
        var text = www.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log("Error message: Response is null");
            parameters.SetParam(ServerTimestamp, Runtime.Clock.LocalNow());
            errorCallback(-1, null);
            yield break;
        }
        // A null result is replaced by status -1 with no data, which falls through to the last
        // line as errorCallback(-1, null).
        var response = BaseModel.CreateFromJSON<GenericResponse<T>>(text) ?? new GenericResponse<T> { status = -1 };
        if (response.status == 0)
        {
            if (response.data is { } data)
                callback(data);
            else
                errorCallback(-1, null);
            yield break;
        }
        parameters.SetParam(ServerTimestamp, Runtime.Clock.LocalNow());
        errorCallback(response.status, response.data);
    }

    /// <summary>A 128 x 128 picture of the address, through the game's picture cache (one download per address).</summary>
    public IEnumerator LoadImageRoutine(string url, Action<PixelBuffer> callback)
    {
        // Without a Utils instance the routine ends silently and the callback is not called.
        if (Utils.instance is not { } utils)
            yield break;
        PixelBuffer? picture = null;
        // Kept apart from picture because the fetch may answer with null; waiting for a picture
        // alone would then never end.
        var done = false;
        utils.FetchImage(url, p =>
        {
            picture = p;
            done = true;
        });
        yield return Wait.Until(() => done);
        // A failed fetch makes no callback. Otherwise the square crop comes first, so the resize
        // to 128 works on equal sides.
        if (picture is not null)
            callback(utils.Resize(128, utils.CropSquare(picture)));
    }

    /// <summary>Downloads a gzip text: an error, an HTTP error status, an empty body or a body that is no gzip calls <paramref name="errorCallback"/>.</summary>
    public IEnumerator DownloadFromWeb(string url, long checksum, Action<string> callback, Action errorCallback)
    {
        // Only an absolute http or https address is requested; a relative path or another scheme
        // goes to errorCallback with nothing sent.
        if (Http is not { } http || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            errorCallback();
            yield break;
        }
        Log("[Time Checking]: " + url + " starting download at: " + Seconds());
        var www = http.Get(url, RequestTimeOut());
        yield return Wait.Until(() => www.IsDone);
        Log("[Time Checking]: " + url + " download completed received after: " + Seconds());
        if (www.Outcome != HttpOutcome.Body || www.Bytes is not { Length: > 0 } bytes)
        {
            errorCallback();
            yield break;
        }
        // Declared outside the try so that callback runs after it. An InvalidDataException raised
        // inside callback is then not taken for a bad archive, and errorCallback does not follow a
        // success.
        string text;
        try
        {
            text = ApiUtils.UnzipStreamToString(bytes);
        }
        catch (InvalidDataException)
        {
            errorCallback();
            yield break;
        }
        callback(text);
    }
}
