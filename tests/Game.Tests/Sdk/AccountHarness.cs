using BattleKit.Backend.Accounts;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Device;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.Storage;
using BattleKit.TestKit;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Tests.Sdk;

/// <summary>An engine that logs in at start as the game does (device id while the user is "0") and records its hooks.</summary>
public class AccountEngine : ProbedEngine
{
    public readonly List<string> hooks = [];
    public bool loginAtStart = true;

    public override void OnLocalUserLoadComplete()
    {
        hooks.Add(nameof(OnLocalUserLoadComplete));
        if (!loginAtStart)
        {
            return;
        }
        if (GetUser().id == "0")
        {
            LoginWithDeviceID();
        }
        else
        {
            DoLogin();
        }
    }

    public override void OnLoginCompleteCallback() => hooks.Add(nameof(OnLoginCompleteCallback));

    public override void OnSesstionTimeOut() => hooks.Add(nameof(OnSesstionTimeOut));

    public override void OnProfileMergeCompleted() => hooks.Add(nameof(OnProfileMergeCompleted));

    public override void OnSocialLoginFailed() => hooks.Add(nameof(OnSocialLoginFailed));

    public override void OnApplicationDataFailed() => hooks.Add(nameof(OnApplicationDataFailed));

    public override void OnSocialSignOutComplete() => hooks.Add(nameof(OnSocialSignOutComplete));

    public readonly List<string> damageNotices = [];

    public override void OnLocalDataDamaged(string notice) => damageNotices.Add(notice);

    public readonly List<List<Message>> newMail = [];

    public override void OnHasNewUserMessagesCallback(List<Message> newMessages) => newMail.Add(newMessages);

    public readonly List<KestroPushMessage> pushes = [];
    public readonly List<int> pushThreads = [];

    public override void OnNewFirebaseMessageCallback(object sender, KestroPushMessage e)
    {
        pushes.Add(e);
        pushThreads.Add(Environment.CurrentManagedThreadId);
    }
}

/// <summary>
/// One client run against a real backend: its own data directory (kept across runs when given), the shipped
/// assets, the engine started on the first frame. Dispose ends the run without deleting the directory.
/// </summary>
public sealed class AccountRun : IDisposable
{
    public AccountRun(BackendHost host, string dataDirectory, Action<AccountEngine>? configure = null, int pushEvery = 2, bool online = true, HttpMessageHandler? handler = null,
        Func<BattleKit.Platform.GameObject, AccountEngine>? makeEngine = null)
    {
        Directory.CreateDirectory(dataDirectory);
        DataDirectory = dataDirectory;
        // The device clock starts where the server's is, as on a phone whose clock is right.
        Runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: host.Clock.UtcNow);
        Http = new HttpService(Log.Silent, handler) { Online = online };
        Store = new SaveStore(dataDirectory, Log.Silent);
        KestroEngine.Platform = new KestroPlatform { Http = Http, Device = new DeviceInfo(dataDirectory, Log.Silent), Store = Store };
        var obj = Runner.Runtime.CreateObject("KestroEngine");
        Engine = makeEngine?.Invoke(obj) ?? obj.AddComponent<AccountEngine>();
        Engine.ApiUrl = host.ApiUrl;
        Engine.ApplicationKey = host.Settings.ApplicationKey;
        Engine.isWorkingOnline = true;
        Engine.resetUserDataOnStart = false;
        Engine.TestMode = false;
        Engine._timeServerAddresses = [.. host.TimeServerAddresses];
        configure?.Invoke(Engine);
        PushEvery = pushEvery;
        Runner.Step(1, 0.05f);
    }

    public string DataDirectory { get; }

    public HeadlessRunner Runner { get; }

    public HttpService Http { get; }

    public SaveStore Store { get; }

    public AccountEngine Engine { get; }

    /// <summary>The push cycle in ticks ("MinUserDataUpdateDuration"), set in the loaded application data.</summary>
    public int PushEvery
    {
        set
        {
            var list = Engine.GetApplicationDataList();
            list.RemoveAll(r => r.attr_name == KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION);
            list.Add(new ApplicationData(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION, value.ToString(System.Globalization.CultureInfo.InvariantCulture), ""));
        }
    }

    /// <summary>Steps frames of 0.25 s (four a tick) while real network work completes, until the condition holds.</summary>
    public Task StepUntilAsync(Func<bool> condition, double seconds = 60) => Runner.StepUntilAsync(condition, seconds, 0.25f);

    /// <summary>As above, for a condition that asks the backend (checked about every tick).</summary>
    public Task StepUntilAsync(Func<Task<bool>> condition, double seconds = 60) => Runner.StepUntilAsync(condition, seconds, 0.25f);

    public Task StepTicksAsync(int ticks) => Runner.StepForAsync(ticks * 5, 0.25f);

    public void Dispose()
    {
        Runner.Dispose();
        Http.Dispose();
    }
}

/// <summary>A backend on loopback for one test class, and throw-away client directories.</summary>
public sealed class BackendFixture : IAsyncDisposable
{
    readonly List<string> _directories = [];

    public BackendHost Host { get; private set; } = null!;

    public static Task<BackendFixture> StartAsync() => StartAsync(null);

    /// <summary>As above; <paramref name="prepare"/> may put operator files into the backend's data directory first.</summary>
    public static async Task<BackendFixture> StartAsync(Action<string>? prepare)
    {
        var fixture = new BackendFixture();
        var dir = fixture.NewDirectory("backend");
        Directory.CreateDirectory(dir);
        prepare?.Invoke(dir);
        fixture.Host = await BackendHost.StartTestHostAsync(dir);
        return fixture;
    }

    public string NewDirectory(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestro-" + what + "-" + Guid.NewGuid().ToString("N"));
        _directories.Add(dir);
        return dir;
    }

    /// <summary>A token of the sign-in stand-in for an account of the provider.</summary>
    public string SignInToken(string provider, string subject, string email) =>
        Host.Services.GetRequiredService<SignInTokens>().Issue(new SignInClaims(provider, subject, Host.Settings.SignInAudience, email, Host.Clock.UtcNow.AddMinutes(5)));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        foreach (var dir in _directories)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
