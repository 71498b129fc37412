using BattleKit.Platform;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;

/// <summary>
/// The engine of the developer test scenes: it marks new mail read, subscribes to push messages at login and offers
/// sample operations. It never logs in by itself; the test harness does.
/// </summary>
public class ApiManagerTest : KestroEngine
{
    public const string SampleAttrType = "SampleOwner";
    public const string StorePage = "https://battlekit.example/store";
    public const string TaskText = "This is set from api manager";

    public override void Load()
    {
    }

    public override void OnLoginCompleteCallback() => FirebaseAdaptor.SubscribeMessaging();

    public override void OnHasNewUserMessagesCallback(List<Message> newMessages)
    {
        foreach (var message in newMessages)
        {
            if (message is null)
                continue;
            Runtime.Log.Info("harness", "Update message: " + message.id + " as read");
            if (message.status == MessageStatus.New)
                UpdateMessageStatus(message.id, MessageStatus.Read);
        }
    }

    public override void OnNewFirebaseMessageCallback(object sender, KestroPushMessage e)
    {
    }

    public void ExampleOfGetRandomFriend() => GetRandomFriend(user => Runtime.Log.Info("harness", "Friend: " + user?.ToJson()), "", null, null);

    public void UpdateUserDataClick()
    {
        if (!_isLogin)
            return;
        UpdateUserData(new UserData { attr_name = "Owner", attr_value = "", attr_type = SampleAttrType }, false);
    }

    /// <summary>Only an absolute http or https address reaches the window's browser launcher; anything else is refused.</summary>
    public void OnClick(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Runtime.Log.Warning("harness", $"refused to open \"{url}\": only http and https addresses are opened");
            return;
        }
        Runtime.Services.TryGet<BattleKit.Platform.Device.IUrlLauncher>()?.Launch(uri);
    }

    public void OnUpdate() => OnClick(StorePage);

    public void MyTestFunction1(Action<string> callback) =>
        TestManager.instance?.taskList.TryAdd("action1", new KestroTaskQueueItem(callback, [TaskText]));

    public void MyTestFunction2(Action<string, int> callback) =>
        TestManager.instance?.taskList.TryAdd("action2", new KestroTaskQueueItem(callback, [TaskText, 50]));

    public void MyTestScript()
    {
        MyTestFunction1(t =>
        {
            Say("My function 1 is trigger with: " + t);
            Say("My params user_id: " + GetUser().id);
        });
        MyTestFunction2((s, i) =>
        {
            Say("My function 2 is trigger with: " + s + " value: " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Say("My params user_id: " + GetUser().id);
        });
    }

    public void OtherFunction()
    {
        Say("this is other function in api manager");
        Say("last run app version: " + GetUser().last_run_app_version);
    }

    /// <summary>An engine-log line, also on the harness's screen when one runs.</summary>
    void Say(string line)
    {
        Runtime.Log.Info("harness", line);
        TestManager.instance?.EngineLine(line);
    }
}

/// <summary>Put in a tool scene: the scene's engine is <see cref="ApiManagerTest"/>, not the game's.</summary>
public sealed class ApiManagerTestChoice : Component, IEngineChoice
{
    protected override void Awake() => Runtime.Services.Register<IEngineChoice>(this);

    public KestroEngine AddEngine(GameObject host) => host.AddComponent<ApiManagerTest>();
}
