using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Net;
using Kestro.Models;
using KestroApi;
using KestroApi.Models.Response;
using KestroSDK.Client;

namespace KestroSDK.Tools.Google;

/// <summary>
/// The machine-translation client: one text per JSON POST, the answer awaited frame by frame up to
/// <see cref="TimeOut"/> seconds of game time. The default service is the backend's translation stand-in; an
/// operator may name a real one in <see cref="TranslationApiUrl"/> and add its key at run time
/// (<see cref="SetApiKey"/> or <see cref="KeyVariable"/>), which goes on no log line.
/// </summary>
public sealed class GoogleHelper : Component
{
    /// <summary>Where an operator may leave the service's key for a run.</summary>
    public const string KeyVariable = "BATTLEKIT_TRANSLATION_KEY";

    public const string StandInPath = "/services/translate";

    /// <summary>The address requests go to; empty means the stand-in of the backend the game uses.</summary>
    public string TranslationApiUrl = "";

    public float TimeOut = 200;

    public static GoogleHelper? instance => Runtime.Current?.GetSingleton<GoogleHelper>();

    string _apiKey = "";

    protected override void Awake()
    {
        if (!Runtime.ClaimSingleton(this, keepAcrossScenes: false))
            return;
        if (Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } key)
            _apiKey = key;
    }

    public void SetApiKey(string key) => _apiKey = key ?? "";

    /// <summary>The address in force, without the key; empty while the backend is not known yet.</summary>
    public string CurrentUrl
    {
        get
        {
            if (TranslationApiUrl.Length > 0)
                return TranslationApiUrl;
            // The engine comes once the backend is known; before that the settings name no server of ours.
            var api = KestroEngine.instance is { ApiUrl.Length: > 0 } engine ? engine.ApiUrl : "";
            return Uri.TryCreate(api, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) + StandInPath : "";
        }
    }

    HttpService? Http => KestroEngine.Platform?.Http ?? Runtime.Services.TryGet<HttpService>();

    public void SendTranslationApi(GoogleTranslationRequest request, Action<GoogleTranslationResponse> callback, Action<int> errorCallback, Action timeoutCallback)
    {
        var json = request.ToJson();
        var url = CurrentUrl;
        ApiUtils.Log("Request: " + json);
        ApiUtils.Log("API URL: " + url);
        if (Http is not { } http || url.Length == 0)
        {
            errorCallback(-1);
            return;
        }
        var address = _apiKey.Length == 0 ? url : url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "key=" + Uri.EscapeDataString(_apiKey);
        // The game-time limit decides; the transport's own limit only keeps a lost request from living forever.
        var www = http.PostJson(address, json, TimeSpan.FromSeconds(Math.Max(TimeOut, 1) * 4));
        StartRoutine(WaitForReceiveInfo(www, url, callback, errorCallback, timeoutCallback));
    }

    IEnumerator WaitForReceiveInfo(NetRequest www, string url, Action<GoogleTranslationResponse> callback, Action<int> errorCallback, Action timeoutCallback)
    {
        var elapsed = 0f;
        while (true)
        {
            if (elapsed >= TimeOut)
            {
                ApiUtils.LogError("\n www is null or have error: " + (www.Error ?? "") + "\n" + url);
                www.Abort();
                timeoutCallback();
                yield break;
            }
            elapsed += Runtime.Time.DeltaTime;
            if (www.IsDone)
                break;
            yield return null;
        }
        var text = www.Text;
        if (string.IsNullOrEmpty(text))
        {
            ApiUtils.Log("Error message: Response is null");
            errorCallback(-1);
            yield break;
        }
        var response = BaseModel.CreateFromJSON<GenericResponse<GoogleTranslationResponse>>(text);
        if (response?.data is not { } data)
        {
            errorCallback(-1);
            yield break;
        }
        callback(data);
    }

    public void TranslateMeExample(Action<TranslationItem> onCompleteCallback) =>
        instance?.SendTranslationApi(new GoogleTranslationRequest("vi", "Translate me to Vietnamese"), response =>
        {
            ApiUtils.Log("Get translation text successful");
            if (response.translations.Count == 0)
                return;
            ApiUtils.Log("result: " + response.translations[0].ToJson());
            onCompleteCallback(response.translations[0]);
        }, status => ApiUtils.Log("Error: " + status.ToString(CultureInfo.InvariantCulture)), () => ApiUtils.Log("Api call is timeout"));
}
