using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit.Tests.Versus;

/// <summary>A clan manager with no clan data that writes down what a battle tells the clan, in order.</summary>
class ToldClan : IClanManager
{
    public List<string> told = [];

    public bool isActivityLoaded { get; set; }

    public League? currentLeague => null;

    public Season? currentSeason => null;

    public List<ClanMember>? clanMembers => null;

    public void ResetPlayerClanData(bool reset)
    {
    }

    public void DailyResetClanWarData()
    {
    }

    public ClanMember? GetClanMemberByID(string userId) => null;

    public void AddClanStatByFieldType(int amount, ClanField field) => told.Add($"clan {field} +{amount}");

    public void AddClanMemberStatByFieldType(int amount, ClanMemberField field) => told.Add($"member {field} +{amount}");

    public void SendClanMessage(string text, FBMessageType type, string emotion) => told.Add($"chat {type} {text}");
}
