using Kestro.Models.Game;

namespace BattleKit;

// What the openers need of the game-state manager and the clan manager.
public partial class UIManager
{
    /// <summary>The rating popup is offered at most once a run.</summary>
    private static void MarkRated()
    {
        if (GameManager.instance is { } game)
        {
            game.isRate = true;
        }
    }

    /// <summary>The player chose to rate; the flag goes out with the next save of the record.</summary>
    internal static void MarkPlayerRated()
    {
        if (GameManager.instance is { } game)
        {
            game.myPlayer.isRate = true;
        }
    }

    /// <summary>The loaded members of the player's clan; none while the clan layer is absent.</summary>
    private static List<ClanMember>? ClanMembers() => GameSeams.Clans?.clanMembers;
}
