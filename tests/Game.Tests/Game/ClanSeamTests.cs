/*
 * Implements the clan interface with only the members it demands and checks what the interface's
 * own default bodies do for the rest. Whether there is a clan is read from the player's saved clan
 * id; messages and statistics go nowhere, and lookups find nothing.
 */
using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>The clan manager's stand-in: only what it must give, the rest does nothing and finds nothing.</summary>
public sealed class ClanSeamTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    sealed class BareClans : IClanManager
    {
        public bool isActivityLoaded { get; set; }

        public League? currentLeague => null;

        public Season? currentSeason => null;

        public List<ClanMember>? clanMembers => null;

        public void ResetPlayerClanData(bool reset)
        {
        }

        public ClanMember? GetClanMemberByID(string userId) => null;

        public void DailyResetClanWarData()
        {
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("42", true)]
    public void A_stand_in_has_a_clan_when_the_saved_clan_id_is_set_and_does_nothing_else(string clanId, bool has)
    {
        world.Fresh(d => d.playerClan.clanID = clanId);
        // The variable must have the interface type, because default interface members cannot be
        // called through the class.
        IClanManager clans = new BareClans();

        Assert.Equal(has, clans.HaveClan());
        clans.AddClanStatByFieldType(5, ClanField.clan_xp);
        clans.AddClanMemberStatByFieldType(5, default);
        clans.SendClanMessage("hello", FBMessageType.EventComplete, "");
        // The assigned list is dropped: one schedule goes in, and reading gives an empty list.
        clans.leagueSchedules = [new LeagueSchedule()];
        Assert.Empty(clans.leagueSchedules);
        Assert.Null(clans.GetMyLeagueScheduleToday());
        Assert.Null(clans.GetMyMatchToday(LeagueMemberMatchStatus.WaitingForStart));
        Assert.Null(clans.GetOpponentClanToDay());
    }
}
