namespace BattleKit;

/// <summary>The boss building: it opens with the first boss row and leads to the boss popup.</summary>
public sealed class BossUI : LockedModeBuilding
{
    /// <summary>Row <paramref name="row"/> opens past castle row + 1, or at it once its Easy stage is above 6.</summary>
    public static bool IsRowOpen(GameManager game, int row)
    {
        var arena = game.myPlayer.arenaId;
        return arena > row + 1 || (arena == row + 1 && game.GetArenaStage(arena, 0) > 6);
    }

    public static bool IsLocked(GameManager game) => !IsRowOpen(game, 0);

    protected override bool Locked(GameManager game) => IsLocked(game);

    protected override void Open(UIManager ui) => ui.OnBossInfoPanel();
}
