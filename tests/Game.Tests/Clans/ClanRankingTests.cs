/*
 * Calls two static functions of ClanManager on objects built in memory, so neither a backend nor a
 * game is started. RankingValue is checked by the order a descending sort gives and by one exact
 * number, GetPlayerClanInfo with stored text that reads as JSON and with text that does not.
 */
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>How member lists rank: the owner first, then Coleaders, then by contribution; a blank role is a Participant.</summary>
public sealed class ClanRankingTests
{
    [Fact]
    public void Owner_and_coleader_outrank_any_contribution_and_participants_follow_by_contribution()
    {
        // The id is role and points joined, so the expected order below can be read directly; a
        // blank role leaves just the number, as in "20000".
        ClanMember M(string role, int points) => new() { role = role, total_contribution_point = points, user_id = role + points };
        var members = new[] { M("Participant", 9999), M("owner", 10), M("", 20000), M("Coleader", 50000) };
        var ranked = members.OrderByDescending(ClanManager.RankingValue).Select(m => m.user_id);
        Assert.Equal(["owner10", "Coleader50000", "20000", "Participant9999"], ranked);
        // The exact value shows how the two parts combine: 100000000 for the role plus the 10
        // contributed points.
        Assert.Equal(100000010L, ClanManager.RankingValue(M("Leader", 10)));
    }

    [Fact]
    public void The_badge_takes_frame_and_avatar_from_the_stored_text_and_the_rest_from_the_clan()
    {
        var clan = new Clan { clan_name = "Wolves", description = "d", level = 3, country_name = "7", avatar_details = new PlayerClanInfo { frameId = 2, avatarId = 5, clanName = "old" }.ToJson() };
        var info = ClanManager.GetPlayerClanInfo(clan);
        Assert.Equal((2, 5, "Wolves", "d", 3, "7"), (info.frameId, info.avatarId, info.clanName, info.clanDescription, info.level, info.clanLocation));
        // Text that does not parse must not throw: frame and avatar drop to 0 while the name still
        // comes from the clan.
        clan.avatar_details = "not json";
        info = ClanManager.GetPlayerClanInfo(clan);
        Assert.Equal((0, 0, "Wolves"), (info.frameId, info.avatarId, info.clanName));
    }
}
