namespace BattleKit;

/// <summary>The live battle display, as a newly met enemy unit is shown in it.</summary>
public interface IBattleDisplay
{
    void OnNewUnit(int cardId);
}
