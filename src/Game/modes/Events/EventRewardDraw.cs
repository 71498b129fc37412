using System.Globalization;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The reward of an event slot for a period, drawn from a generator of its own seeded with the event id, the
/// period's running number and the player's clan id: the same event, period and clan always draw the same
/// reward, and no other draw of the game can shift it.
/// </summary>
public static class EventRewardDraw
{
    /// <summary>Event id + running number + the clan id read as a decimal number (0 when it does not read), wrapped to 32 bits.</summary>
    public static int Seed(int eventId, int runningNumber, string? clanId)
    {
        var clan = long.TryParse(clanId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return unchecked((int)(eventId + (long)runningNumber + clan));
    }

    public static (int Id, int Number) Draw(RewardSet set, RandomSource random)
    {
        var id = set.GetRewardIdAt(random.Range(0, 1000));
        var at = Array.IndexOf(set.rewardIds, id);
        if (at < 0)
        {
            return (id, 0);
        }
        var min = set.minRewardNumber[at];
        var max = set.maxRewardNumber[at];
        return (id, max > min ? random.Range(min, max + 1) : min);
    }

    /// <summary>The player's draw of <paramref name="set"/> in event <paramref name="eventId"/>'s current period.</summary>
    public static (int Id, int Number) For(GameManager game, int eventId, RewardSet set)
    {
        var record = game.GetPlayerEvent(eventId);
        var clan = GameSeams.Clans?.HaveClan() == true || !string.IsNullOrEmpty(game.myPlayer.playerClan?.clanID)
            ? game.myPlayer.playerClan?.clanID : null;
        return Draw(set, new RandomSource(Seed(eventId, record.runningNumber, clan)));
    }
}
