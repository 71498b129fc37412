using BattleKit.Platform;
namespace BattleKit;

/// <summary>
/// Where the design document comes from: in the game, the application-data item (already the newest of the
/// cached, served and packaged copies) or else the packaged text; at design time, the project's file.
/// The client engine supplies the game's source; tests and tools supply their own.
/// </summary>
public interface IDesignDataSource
{
    /// <summary>True when the program runs as the game, false at design time.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds since the client engine started, for the timing lines of the load.</summary>
    double SecondsSinceStart { get; }

    /// <summary>The document of the application-data item "GameConfig_GameConfigurationHolder", or null.</summary>
    GameConfigurationHolder? GetApplicationDataDocument();

    /// <summary>
    /// The text that item holds, or null when there is none or the source cannot tell: the holder builds its
    /// tables again only when the text changed.
    /// </summary>
    string? ApplicationDataDocumentText => null;

    /// <summary>The packaged document's text, or null when the build carries none.</summary>
    string? PackagedDocumentText { get; }

    /// <summary>The design-time data directory the relative document path is taken from.</summary>
    string DataPath { get; }

    /// <summary>The application's version text, written into the document's Version at a save.</summary>
    string ApplicationVersion { get; }

    /// <summary>Local time of a save.</summary>
    DateTime Now { get; }
}

/// <summary>A source with settable parts.</summary>
public sealed class DesignDataSource : IDesignDataSource
{
    public bool IsPlaying { get; set; } = true;

    public double SecondsSinceStart { get; set; }

    public Func<GameConfigurationHolder?> ApplicationData { get; set; } = () => null;

    public Func<string?> ApplicationDataText { get; set; } = () => null;

    public string? ApplicationDataDocumentText => ApplicationDataText();

    public string? PackagedDocumentText { get; set; }

    public string DataPath { get; set; } = AppContext.BaseDirectory;

    public string ApplicationVersion { get; set; } = "1.0";

    public Func<DateTime> Clock { get; set; } = () => Runtime.RequireCurrent.Clock.LocalNow();

    public DateTime Now => Clock();

    public GameConfigurationHolder? GetApplicationDataDocument() => ApplicationData();
}
