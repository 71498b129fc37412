using BattleKit.Platform;

namespace BattleKit;

/// <summary>The player-state layer as the shared services see it: the kept game-state manager and edition settings of one runtime.</summary>
public sealed class PlayerStateServices(Runtime runtime) : IPlayerStateServices
{
    private GameManager? Game => runtime.GetSingleton<GameManager>().OrNull();

    public bool isLoad => Game?.isLoad ?? false;

    public string GetDialog(int id) => Game?.GetDialog(id) ?? "";

    // The player's event records arrive with the player record; until then no event is selected.
    public int? GetPlayerEvent() => null;

    public Publisher publisher => runtime.GetSingleton<PublishManager>().OrNull()?.publisher ?? Publisher.Kestro;

    /// <summary>Makes the runtime's entry once; the managers call it as they wake.</summary>
    public static void Register(Runtime runtime) => runtime.Services.GetOrAdd<IPlayerStateServices>(() => new PlayerStateServices(runtime));
}
