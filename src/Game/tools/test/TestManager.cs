using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;
using KestroSDK.Client.Helper;
using KestroSDK.FBLib.Models.Clans;

/// <summary>
/// The backend test screen: it logs in once the client engine has its application data, then offers one button per
/// server operation to try, each with fixed sample data, and writes what comes back to its own on-screen log.
/// Only its own scene holds it.
/// </summary>
public partial class TestManager : Component
{
    /// <summary>Its text is the gift code <see cref="Activate"/> sends.</summary>
    public InputField? testText;

    public static TestManager? instance => Runtime.Current?.GetSingleton<TestManager>();

    [NotSceneField] public Dictionary<string, object> taskList = [];
    [NotSceneField] public FBMessageGroupInfo? currentChatGroup;
    [NotSceneField] public bool _isRequestingVideoAds;
    [NotSceneField] public DateTime _lastVideoRequest;
    [NotSceneField] public int count = 1;

    /// <summary>Lines of both channels, oldest first, as the screen shows them.</summary>
    [NotSceneField] public readonly List<string> lines = [];

    /// <summary>Logins this harness asked for (one at most).</summary>
    [NotSceneField] public int logins;

    // The sample ids address records of the test backend; the harness scene sets them.
    public string chatClanId = "";
    public string statClanId = "";
    public string joinClanId = "";
    public string membershipClanId = "";
    public string transferClanId = "";
    public string enrollmentClanId = "";
    public string seasonClanId = "";
    public string seasonId = "";
    public string leagueId = "";
    public string boardUserId = "";
    public List<string> mailReceivers = [];
    public List<string> matchUsers = [];
    public string userNameSample = "";

    protected override void Awake()
    {
        if (!Runtime.ClaimSingleton(this))
            return;
        _lastVideoRequest = Runtime.Clock.LocalNow();
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        BuildScreen();
        StartRoutine(LoginWhenDataLoaded());
    }

    System.Collections.IEnumerator LoginWhenDataLoaded()
    {
        while (KestroEngine.instance is not { isApplicationDataLoaded: true })
            yield return Wait.EndOfFrame;
        logins++;
        KestroEngine.instance!.DoLogin();
    }

    static KestroEngine Engine => KestroEngine.instance!;

    /// <summary>A line of the SDK's channel; the SDK's own log call writes nowhere, so the harness keeps it.</summary>
    void Sdk(string line)
    {
        KestroApi.ApiUtils.Log(line);
        Write("SDK: " + line);
    }

    /// <summary>A line of the engine's debug log, shown here too.</summary>
    void Log(string line)
    {
        Runtime.Log.Info("harness", line);
        Write(line);
    }

    /// <summary>An engine-log line of a neighbour (the test engine's demonstrations), shown here too.</summary>
    public void EngineLine(string line) => Write(line);

    void Write(string line)
    {
        lines.Add(line);
        ShowLine(line);
    }

    // ---- task list ----

    public void MyTestFunction1(Action<string> callback) => taskList.TryAdd("action1", callback);

    public void MyTestFunction2(Action<string, int> callback) => taskList.TryAdd("action2", callback);

    public void ProcessTaskList()
    {
        Log("Start processing task list from here");
        foreach (var entry in taskList.Values.ToArray())
        {
            if (entry is KestroTaskQueueItem { action: Delegate action } item)
                action.DynamicInvoke(item.parameters);
        }
    }

    public void Action1(string name) => Log("Action1: " + name);

    public void Action2(string name, int val1) => Log("Action2: " + name + " val: " + val1.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
