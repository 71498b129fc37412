using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using BattleKit.TestKit;

namespace BattleKit.Tests.Shared;

/// <summary>
/// A headless game with the shared services: the repository's assets, a real save store in a temporary
/// folder, a device far east of UTC (UTC+7, P5) and a culture of the test's choosing.
/// </summary>
public sealed class ServicesHarness : IDisposable
{
    public static readonly TimeZoneInfo FarEast = TimeZoneInfo.CreateCustomTimeZone("Test+07", TimeSpan.FromHours(7), "Test+07", "Test+07");

    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _savedUiCulture = CultureInfo.CurrentUICulture;

    public ServicesHarness(string culture = "en-US", DateTime? utc = null, string? dataDir = null)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "battlekit-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: utc ?? new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc));
        Runner.Clock.TimeZone = FarEast;
        Runtime.MakeCurrent();
        GameComponents.Register(Runtime);
        BattleKit.Platform.UI.UiSystem.For(Runtime);
        Store = new SaveStore(DataDir, new Log(new MemoryLogSink()));
        Device = new DeviceInfo(DataDir, new Log(new MemoryLogSink())) { SystemLanguage = "English" };
        var services = DeviceServices.For(Runtime);
        services.Store = Store;
        services.Device = Device;
    }

    public HeadlessRunner Runner { get; }

    public Runtime Runtime => Runner.Runtime;

    public string DataDir { get; }

    public SaveStore Store { get; }

    public DeviceInfo Device { get; }

    public RecordingAudioOutput Audio => (RecordingAudioOutput)AudioSystem.For(Runtime).Output;

    public KestroManager Manager => KestroManager.instance ?? throw new InvalidOperationException("no KestroManager");

    /// <summary>Loads a scene and steps until the services are ready.</summary>
    public void Start(string scene = "ServicesShowcase")
    {
        Runtime.Scenes.Load(scene);
        Runner.StepUntil(() => KestroManager.instance is { isLoad: true }, 120);
    }

    /// <summary>Steps frames while real network answers arrive on other threads, up to a real-time limit.</summary>
    public Task StepUntilAsync(Func<bool> condition, double seconds = 60) => Runner.StepUntilAsync(condition, seconds);

    public void Dispose()
    {
        Runner.Dispose();
        CultureInfo.CurrentCulture = _savedCulture;
        CultureInfo.CurrentUICulture = _savedUiCulture;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
