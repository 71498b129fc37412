namespace BattleKit;

/// <summary>
/// The quest, achievement and title checks home runs on every arrival; the game-state manager registers them.
/// </summary>
public interface IProgressChecks
{
    void CheckQuest();

    void CheckAchivement();

    void CheckTitle();
}
