namespace BattleKit;

/// <summary>The dragon building: open from castle 9 (arena id 8), leading to the dragon popup.</summary>
public sealed class DragonUI : LockedModeBuilding
{
    public const int OpensAtArena = 8;

    public static bool IsLocked(GameManager game) => game.myPlayer.arenaId < OpensAtArena;

    protected override bool Locked(GameManager game) => IsLocked(game);

    protected override void Open(UIManager ui) => ui.OnDragonInfoPanel();
}
