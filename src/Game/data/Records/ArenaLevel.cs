namespace BattleKit;

/// <summary>The cards the enemy plays at one stage of an arena; Legend cards among them come as bosses.</summary>
public class ArenaLevel
{
    public int[] cardIds = [];
}
