using Kestro.Models.Game;

namespace BattleKit;

/// <summary>What the player-state rules read of the clan manager; absent until the clan layer registers it.</summary>
public interface IClanManager
{
    bool isActivityLoaded { get; set; }

    /// <summary>The current clan-war league (season id, rank), once loaded.</summary>
    League? currentLeague { get; }

    /// <summary>The current clan-war season (the clan's league id), once loaded.</summary>
    Season? currentSeason { get; }

    /// <summary>The members of the player's clan, once loaded (the clan mail composer needs them).</summary>
    List<ClanMember>? clanMembers { get; }

    void ResetPlayerClanData(bool reset);

    /// <summary>The daily reset's part: the player's used clan-war decks and the cached member matches are emptied.</summary>
    void DailyResetClanWarData();

    ClanMember? GetClanMemberByID(string userId);
}
