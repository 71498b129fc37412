using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Net;
using BattleKit.Platform.Storage;
using BattleKit.TestKit;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit.Tests.Sdk;

/// <summary>An engine that records which hooks ran, in order.</summary>
public class RecordingEngine : ProbedEngine
{
    public readonly List<string> hooks = [];

    public override void Load() => hooks.Add(nameof(Load));

    public override void OnLocalUserLoadComplete() => hooks.Add(nameof(OnLocalUserLoadComplete));

    public override void OnLoginCompleteCallback() => hooks.Add(nameof(OnLoginCompleteCallback));

    public override void OnSesstionTokenInvalid() => hooks.Add(nameof(OnSesstionTokenInvalid));

    public override void OnSesstionTimeOut() => hooks.Add(nameof(OnSesstionTimeOut));

    public override void OnDifferentProfileExist(User localUser, User serverUser) => hooks.Add(nameof(OnDifferentProfileExist));

    /// <summary>Ticks at which the user data, the profile and the local file were written.</summary>
    public readonly List<string> writes = [];

    public int ticks;

    public override void SaveUserDataToCache(User user)
    {
        writes.Add("file@" + ticks);
        _hasDataUpdateNotSaved = false;
    }

    public override void SaveUserDataToServer(User user)
    {
        writes.Add("data@" + ticks);
        _hasDataUpdateNotSent = false;
    }

    public override void UpdateUserProfileToServer(User user)
    {
        writes.Add("profile@" + ticks);
        _hasProfileUpdateNotSent = false;
    }
}

/// <summary>A headless runtime with one engine object, its own data directory and HTTP client.</summary>
public sealed class EngineHarness : IDisposable
{
    readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "kestro-" + Guid.NewGuid().ToString("N"));

    public EngineHarness(Action<RecordingEngine>? configure = null, HttpMessageHandler? handler = null)
    {
        Directory.CreateDirectory(_dataDirectory);
        Runner = new HeadlessRunner();
        Http = new HttpService(Log.Silent, handler);
        KestroEngine.Platform = new KestroPlatform
        {
            Http = Http,
            Device = new DeviceInfo(_dataDirectory, Log.Silent),
            Store = new SaveStore(_dataDirectory, Log.Silent),
        };
        var host = Runner.Runtime.CreateObject("KestroEngine");
        Engine = host.AddComponent<RecordingEngine>();
        configure?.Invoke(Engine);
    }

    public HeadlessRunner Runner { get; }

    public HttpService Http { get; }

    public RecordingEngine Engine { get; }

    public Runtime Runtime => Runner.Runtime;

    public long Frame => Runtime.Time.FrameCount;

    /// <summary>Steps frames until the engine's tick has run (its accumulator starts again from 0).</summary>
    public void StepToTick(float frameTime = 0.3f, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Runner.Step(1, frameTime);
            if (Engine._callbackQueueDeltaTime == 0f)
            {
                return;
            }
        }
        throw new TimeoutException("no tick");
    }

    /// <summary>Steps frames while real network work completes, until the condition holds (a minute at most).</summary>
    public Task StepUntilAsync(Func<bool> condition, double seconds = 60) => Runner.StepUntilAsync(condition, seconds, 0.05f);

    /// <summary>As above, for a condition that asks the backend: asked once every <paramref name="framesPerCheck"/> frames.</summary>
    public Task StepUntilAsync(Func<Task<bool>> condition, int framesPerCheck, double seconds = 60) =>
        Runner.StepUntilAsync(condition, seconds, 0.05f, framesPerCheck);

    /// <summary>Steps on for a short while, for checks that something did not happen.</summary>
    public Task StepForAsync(int frames) => Runner.StepForAsync(frames, 0.05f);

    public void Dispose()
    {
        Runner.Dispose();
        Http.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
