namespace BattleKit;

/// <summary>
/// What the shared services read of the player-state layer (the game-state manager and the edition settings).
/// That layer registers its implementation in the runtime's services; without one the services behave as
/// before the player is loaded.
/// </summary>
public interface IPlayerStateServices
{
    /// <summary>The game-state manager's flag: design data built and the local player loaded.</summary>
    bool isLoad { get; }

    /// <summary>The UI text of a dialog id in the current language.</summary>
    string GetDialog(int id);

    /// <summary>The event-table row (<c>gameEventId</c>) of the player's record of the selected event; null when none is selected.</summary>
    int? GetPlayerEvent();

    /// <summary>
    /// The language start-up chose once the player was loaded: the player's record takes it too, so a new
    /// player's record names the language the screens show (mail from other players is written in it).
    /// </summary>
    void OnLanguageChosen(int language);

    /// <summary>The edition the build is made for.</summary>
    Publisher publisher { get; }
}
