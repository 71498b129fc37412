namespace BattleKit;

/// <summary>The endless building: open from castle 6 (arena id 5), leading to the endless popup.</summary>
public sealed class EndlessUI : LockedModeBuilding
{
    public const int OpensAtArena = 5;

    public static bool IsLocked(GameManager game) => game.myPlayer.arenaId < OpensAtArena;

    protected override bool Locked(GameManager game) => IsLocked(game);

    protected override void Open(UIManager ui) => ui.OnEndlessInfoPanel();
}
