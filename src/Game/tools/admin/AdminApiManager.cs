using System.Globalization;
using AdminApi.HttpModels.Request;
using AdminApi.HttpModels.Response;
using BattleKit;
using BattleKit.Platform;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;

namespace AdminApi;

/// <summary>
/// The admin portal client: uploads the design document as a configuration build (work in progress or published),
/// reads back the current build, uploads materials and administers single users. The operator types the access
/// token at run time (the tool's field, or the environment variable <see cref="TokenVariable"/>); it goes only
/// into the envelopes this manager fills, never into the runtime parameters or a log.
/// </summary>
public sealed partial class AdminApiManager : Component
{
    public const string KESTRO_ADMIN_ACCESS_TOKEN = "KESTRO_ADMIN_ACCESS_TOKEN";

    /// <summary>Where an operator may leave the token for a run, instead of typing it.</summary>
    public const string TokenVariable = "BATTLEKIT_ADMIN_TOKEN";

    public const string ConfigurationFile = "/Game/AssetDatabase/Data/GameConfig_GameConfigurationHolder.txt";
    public const string ConfigurationName = "GameConfig_GameConfigurationHolder";

    public static AdminApiManager? instance => Runtime.Current?.GetSingleton<AdminApiManager>();

    public string ApplicationKey = "";

    /// <summary>Base address of the portal API; empty means the backend the game uses.</summary>
    public string ApiUrl = "";

    public string Username = "";

    public float TimeOut = 15;

    [NotSceneField] public DateTime _startTime;

    string _accessToken = "";

    /// <summary>Lines of the tool's own log (the SDK's log call writes nowhere), oldest first.</summary>
    [NotSceneField] public readonly List<string> lines = [];

    /// <summary>Raised with each line the manager logs.</summary>
    [NotSceneField] public Action<string>? onLog;

    protected override void Awake()
    {
        if (!Runtime.ClaimSingleton(this))
            return;
        _startTime = Runtime.Clock.LocalNow();
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        Log("[Time Checking]: Start loading: " + _startTime.ToString("dd-MM-yyyy HH:mm:ss", CultureInfo.InvariantCulture));
        Log("[Time Checking]: Start loading after: " + Seconds());
        Initialize();
    }

    /// <summary>Publishes the application's version for the envelopes; the token stays with this manager.</summary>
    public void Initialize()
    {
        RuntimeParameters.GetInstance().SetParam(ApiSettings.APPLICATION_VERSION, KestroSceneSettings.Current.ApplicationVersion);
        if (_accessToken.Length == 0 && Environment.GetEnvironmentVariable(TokenVariable) is { Length: > 0 } token)
            _accessToken = token;
    }

    /// <summary>The portal's base address: the scene's, else the one of the backend the game uses.</summary>
    public string CurrentApiUrl => ApiUrl.Length > 0 ? ApiUrl
        : KestroEngine.instance is { ApiUrl.Length: > 0 } engine ? engine.ApiUrl
        : "";

    /// <summary>The token the operator typed; kept only in memory.</summary>
    public void SetAccessToken(string token) => _accessToken = token ?? "";

    public bool HasAccessToken => _accessToken.Length > 0;

    // ---- handlers of the tool's buttons ----

    public void OnPublishConfiguration() => PublishConfiguration();

    public void OnUploadWIPConfigurationn() => UploadWIPConfiguration();

    public void OnGetCurrentConfigurationInfo() => GetCurrentConfigurationInfo();

    public static void PublishConfiguration() =>
        instance?.UploadConfiguration(ConfigurationFile, ConfigurationName, BuildConfigurationStatus.Published, _ => { });

    public static void UploadWIPConfiguration() =>
        instance?.UploadConfiguration(ConfigurationFile, ConfigurationName, BuildConfigurationStatus.WIP, _ => { });

    public static void GetCurrentConfigurationInfo() =>
        instance?.GetCurrentBuildConfiguration(ConfigurationName, _ => { });

    // ---- portal operations ----

    public void UploadConfiguration(string file, string configurationName, BuildConfigurationStatus status, Action<BuildConfigurationInfo> onComplete)
    {
        if (ReadDataFile(file, packed: true) is not { } read)
            return;
        var request = Envelope(new UploadConfigurationRequest
        {
            ConfigurationName = configurationName,
            Status = (int)status,
            Checksum = read.Checksum,
        });
        request.SetUploadFile(read.Bytes);
        UploadFile<UploadConfigurationResponse>("UploadConfiguration", request, data =>
        {
            Log("Success: Upload file successfully");
            Log("Upload URL: " + data.ConfigBuild.ToJson());
            onComplete(data.ConfigBuild);
        }, (status, _) => Log("Error: " + status.ToString(CultureInfo.InvariantCulture)), () => Log("Api call is timeout"));
    }

    public void UploadMaterial(string file, string materialType, string uniqueName, bool overwrite, Action<string> onComplete)
    {
        if (ReadDataFile(file, packed: false) is not { } read)
            return;
        var request = Envelope(new UploadMaterialRequest { MaterialType = materialType, UniqueName = uniqueName, Overwrite = overwrite });
        request.SetUploadFile(read.Bytes);
        UploadFile<UploadMaterialResponse>("UploadMaterial", request, data =>
        {
            Log("Success: Upload file successfully");
            Log("Uploaded URL: " + data.UploadedURL);
            onComplete(data.UploadedURL);
        }, (status, _) => Log("Error: " + status.ToString(CultureInfo.InvariantCulture)), () => Log("Api call is timeout"));
    }

    public void GetCurrentBuildConfiguration(string configurationName, Action<BuildConfigurationInfo> onComplete) =>
        SendApi<GetCurrentBuildConfigurationResponse>("GetCurrentBuildConfiguration",
            Envelope(new GetCurrentBuildConfigurationRequest { ConfigurationName = configurationName }), data =>
            {
                Log("Current configuration info: " + data.ConfigBuild.ToJson());
                onComplete(data.ConfigBuild);
            }, ErrorLine, TimeoutLine);

    public void GetUserInfo(string userId, Action<User> onComplete) =>
        SendApi<GetUserInfoResponse>("GetUserInfo", Envelope(new GetUserInfoRequest { UserId = userId }),
            data => onComplete(data.User), ErrorLine, TimeoutLine);

    public void AdminUpdateUserProfile(User user, Action<User> onComplete) =>
        SendApi<AdminUpdateUserProfileResponse>("AdminUpdateUserProfile",
            Envelope(new AdminUpdateUserProfileRequest { UserId = user.id, IsTestUser = IsTestUserText(user) }),
            data => onComplete(data.User), ErrorLine, TimeoutLine);

    public void AdminUpdateUserData(User user, Action onComplete, Action onError) =>
        SendApi<AdminUpdateUserDataResponse>("AdminUpdateUserData",
            Envelope(new AdminUpdateUserDataRequest { UserId = user.id, UserDatas = user.user_datas ?? [] }),
            _ => onComplete(), (status, payload) =>
            {
                ErrorLine(status, payload);
                onError();
            }, TimeoutLine);

    public void DeleteUserForTest(string userId, Action onComplete) =>
        SendApi<DeleteUserForTestResponse>("DeleteUserForTest", Envelope(new DeleteUserForTestRequest { UserId = userId }),
            _ => onComplete(), ErrorLine, TimeoutLine);

    /// <summary>"1" only for the exact text "true".</summary>
    public static string IsTestUserText(User user) => user.is_test_user == "true" ? "1" : "0";

    /// <summary>The address of an operation: ApiUrl, application key, user name and API name, slash-separated.</summary>
    public string OperationUrl(string apiName)
    {
        var self = instance ?? this;
        return self.CurrentApiUrl + "/" + self.ApplicationKey + "/" + self.Username + "/" + apiName;
    }

    T Envelope<T>(T request) where T : BaseRequest
    {
        request.AccessToken = _accessToken;
        return request;
    }

    void ErrorLine<T>(int status, T? payload) => Log("Error: " + status.ToString(CultureInfo.InvariantCulture));

    void TimeoutLine() => Log("Timeout : ");

    sealed record DataFile(byte[] Bytes, long Checksum);

    /// <summary>A file under the tool's data folder, gzip-packed for a configuration; null (logged) when it cannot be read.</summary>
    DataFile? ReadDataFile(string file, bool packed)
    {
        if (Runtime.Services.TryGet<ToolDataFolder>() is not { } folder)
        {
            Log("No data folder was given (--tool-data): nothing uploaded");
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(folder.Path, file.TrimStart('/', '\\')));
        var root = Path.GetFullPath(folder.Path) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal))
        {
            Log("The file lies outside the data folder: nothing uploaded");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            return packed ? new DataFile(Gzip(bytes), ApiUtils.CheckSum(bytes)) : new DataFile(bytes, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("Cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>gzip at deflate level 6.</summary>
    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, new System.IO.Compression.ZLibCompressionOptions { CompressionLevel = 6 }, leaveOpen: true))
            gzip.Write(bytes);
        return output.ToArray();
    }

    string Seconds() => (Runtime.Clock.LocalNow() - _startTime).TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    // Its lines carry names, ids and build records, never a token or a request body.
    void Log(string line)
    {
        ApiUtils.Log(line);
        Runtime.Log.Info("admin", line);
        lines.Add(line);
        onLog?.Invoke(line);
    }
}
