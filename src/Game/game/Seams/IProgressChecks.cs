namespace BattleKit;

/// <summary>
/// The quest, achievement and title checks home runs on every arrival. The quest rules register them; while
/// none is registered home skips them.
/// </summary>
public interface IProgressChecks
{
    void CheckQuest();

    void CheckAchivement();

    void CheckTitle();
}
