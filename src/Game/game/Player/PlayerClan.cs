/*
 * Holds the player's clan data: membership, a summary of a clan, card trades and requests, and the
 * time a bonus was taken. Most types only carry values. PlayerClanInfo fills itself from the
 * backend's Clan, and the trade and request records hold their cards as CardFrameData lists.
 */
using Kestro.Models;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>The player's link to a clan.</summary>
public class PlayerClan : BaseModel
{
    public string clanID = "";
    public bool isActiveClanCardRequest = true;
    public bool isClanApplied;

    /// <summary>
    /// Puts the id and the applied flag back to their initial values, while isActiveClanCardRequest
    /// keeps its setting across clans.
    /// </summary>
    public void LeaveClan()
    {
        clanID = "";
        isClanApplied = false;
    }
}

/// <summary>A clan summary as the clan screens show it.</summary>
public class PlayerClanInfo : BaseModel
{
    public int frameId;
    public int avatarId;
    public string clanName = "...";
    public string clanDescription = "...";
    public int level;
    public string clanLocation = "";

    public PlayerClanInfo()
    {
    }

    public PlayerClanInfo(Clan clan)
    {
        AddClanInfo(clan);
    }

    /// <summary>
    /// Overwrites the four text and level values but leaves frameId and avatarId as they were, so
    /// they stay 0 on a new summary until set separately.
    /// </summary>
    public void AddClanInfo(Clan clan)
    {
        clanName = clan.clan_name;
        clanDescription = clan.description;
        level = clan.level;
        clanLocation = clan.country_name;
    }
}

/// <summary>A card trade of the player.</summary>
public class PlayerRequestCard : BaseModel
{
    public RareType rareType;
    public List<CardFrameData> tokenData = [];
    public List<CardFrameData> requestCardsData = [];
    public List<CardFrameData> tradeCardsData = [];
    public List<CardFrameData> tradedCardsData = [];
}

/// <summary>A card request posted in clan chat.</summary>
public class PlayerClanRequestCard : BaseModel
{
    public RareType rareType;
    public List<CardFrameData> requestCardsData = [];
}

public class PlayerBonus : BaseModel
{
    public string timeReceived = "";

    /// <summary>
    /// Stores the time as text from ServerNow, and a second call overwrites the first.
    /// </summary>
    public void Collect() => timeReceived = ServerNow.Text();
}

public class PlayerSkill : BaseModel
{
    public int level;
    public int skillId;
}
