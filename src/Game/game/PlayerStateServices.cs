using BattleKit.Platform;

namespace BattleKit;

/// <summary>The player-state layer as the shared services see it: the kept game-state manager and edition settings of one runtime.</summary>
public sealed class PlayerStateServices(Runtime runtime) : IPlayerStateServices
{
    private GameManager? Game => runtime.Services.TryGet<GameManager>().OrNull();

    public bool isLoad => Game?.isLoad ?? false;

    public string GetDialog(int id) => Game?.GetDialog(id) ?? "";

    /// <summary>The event row of the player's record of the selected event; none while no event is selected.</summary>
    public int? GetPlayerEvent() =>
        Game is { } game && game.eventId >= 0 && game.myPlayer.playerEvents?.FirstOrDefault(e => e != null && e.eventId == game.eventId) is { } playerEvent
            ? playerEvent.gameEventId
            : null;

    public void OnLanguageChosen(int language)
    {
        if (Game is { isLoad: true } game)
        {
            game.myPlayer.languageId = language;
        }
    }

    public Publisher publisher => runtime.Services.TryGet<PublishManager>().OrNull()?.publisher ?? Publisher.Kestro;

    /// <summary>Makes the runtime's entry once; the managers call it as they wake.</summary>
    public static void Register(Runtime runtime) => runtime.Services.GetOrAdd<IPlayerStateServices>(() => new PlayerStateServices(runtime));
}
