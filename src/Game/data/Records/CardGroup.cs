namespace BattleKit;

/// <summary>The cards of one battle stage, placed in the battle scene (not part of the design document).</summary>
public class CardGroup
{
    public int[] cardIds = [];

    /// <summary>The stage's scene object; a scene reference, never written as JSON.</summary>
    [NonSerialized]
    public object? stageObject;
}
