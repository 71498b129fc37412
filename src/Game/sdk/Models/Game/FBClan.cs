namespace Kestro.Models.Game;

/// <summary>A clan as the realtime database keeps it.</summary>
public class FBClan : BaseModel
{
    public string id = "";
    public string clan_name = "";
    public string level = "";
    public int clan_xp = 0;
    public int clan_trophies = 0;
    // The members live under clans/<name>/clan_members, not in the clan's own JSON.
    [NonSerialized]
    public List<FBClanMember> clan_members = [];

    public List<FBClanMember> GetClanMembers() => clan_members;

    public void SetClanMembers(List<FBClanMember> members) => clan_members = members ?? [];
}
