using Kestro.Models.Game;

namespace BattleKit;

// What the openers need of the game-state manager and the clan manager.
public partial class UIManager
{
    private void MarkRated()
    {
    }

    internal static void MarkPlayerRated()
    {
    }

    private static List<ClanMember>? ClanMembers() => null;
}
