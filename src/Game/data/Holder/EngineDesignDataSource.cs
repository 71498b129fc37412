using BattleKit.Platform;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The game's document source: while a client engine runs, its application-data item and packaged text;
/// without one the program is a design-time tool and reads the project file under <see cref="DataPath"/>.
/// </summary>
public sealed class EngineDesignDataSource : IDesignDataSource
{
    public bool IsPlaying => KestroEngine.instance is not null;

    public double SecondsSinceStart =>
        KestroEngine.instance?.SecondsSinceStart ?? 0;

    public GameConfigurationHolder? GetApplicationDataDocument() =>
        // The start-up's worker may have parsed this very text already.
        Runtime.RequireCurrent.Services.TryGet<DesignDataWarmUp>()?.TakeDocument(ApplicationDataDocumentText)
        ?? KestroEngine.instance?.GetApplicationDataItem<GameConfigurationHolder>(KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER, "");

    public string? ApplicationDataDocumentText =>
        KestroEngine.instance?.GetApplicationDataList().FirstOrDefault(r => r != null && r.attr_name == KestroEngineSettings.GAME_ENGINE_CONFIGURATION_HOLDER)?.attr_value;

    public string? PackagedDocumentText => KestroEngine.instance?.gameConfigText;

    /// <summary>The design-time data directory (tools set it to the project's data folder).</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    public string ApplicationVersion =>
        RuntimeParameters.GetInstance().GetStringValule(ApiSettings.APPLICATION_VERSION) is { Length: > 0 } version
            ? version
            : KestroSceneSettings.Current.ApplicationVersion;

    public DateTime Now => KestroEngine.instance?.DeviceNow() ?? Runtime.RequireCurrent.Clock.LocalNow();
}
