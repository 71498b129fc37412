namespace BattleKit;

// The edition flags the player-state rules read; the designer sets them in the scene.
public partial class PublishManager
{
    /// <summary>The premium edition: no ad buttons, no daily limits, 10000 extra coins for a new player.</summary>
    public bool isPremium;

    /// <summary>Trailing characters cut off a version text before it is compared as a number.</summary>
    public int numberOfCharsToCut = 1;
}
