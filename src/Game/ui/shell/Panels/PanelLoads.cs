namespace BattleKit;

// The load operations the panel manager calls. A panel implements the forms its opener uses; one that has
// none (a placeholder, or a panel that loads itself) is simply shown.

/// <summary><c>Load()</c>.</summary>
public interface IPanelLoad
{
    void Load();
}

/// <summary><c>Load(a)</c>.</summary>
public interface IPanelLoad<in T>
{
    void Load(T a);
}

/// <summary><c>Load(a, b)</c>.</summary>
public interface IPanelLoad<in T1, in T2>
{
    void Load(T1 a, T2 b);
}

/// <summary>The reload of a tab shown again.</summary>
public interface IPanelReLoad
{
    void ReLoad();
}

/// <summary>The trade tab: its own loading cover is shown on the first opening instead of the panel.</summary>
public interface ITradePanel
{
    BattleKit.Platform.GameObject? LoadingCover { get; }
}

/// <summary>The clan tab's redraw on its current page (it spells it <c>Reload</c>).</summary>
public interface IClanTabReload
{
    void Reload();
}

/// <summary>The delete-account confirmation keeps the user it was built for.</summary>
public interface IUserToDelete
{
    Kestro.Models.Users.User? UserToDelete { get; set; }
}

/// <summary>The card popup's piece-combining view.</summary>
public interface ICardCombineLoad
{
    void LoadItem(int itemId);
}

/// <summary>The battle result panel: victory or defeat, or the completed form.</summary>
public interface IWinPanel
{
    void Load(bool isWin);

    void Complete();
}

/// <summary>Another clan's details, fetched by the popup.</summary>
public interface IClanInfoLoad
{
    void LoadOtherClanInfo(string clanId);
}

/// <summary>The mail composer: its receivers, then its mode.</summary>
public interface IClanMailComposer
{
    void SetPlayerReceiverId(string receiverId);

    void SetClanReceiverIds(List<Kestro.Models.Game.ClanMember> clanMembers);

    void Load(MailEditType mailEditType);
}

/// <summary>The picker of the card to take from another player's order.</summary>
public interface ITradedCardPicker
{
    void LoadSelectTradedCardToTrade(RequestCardType requestCardType, Kestro.Models.Game.TransferOrder transferOrder);
}

/// <summary>The league schedules, or the member matches of one schedule.</summary>
public interface IClanWarHistoryLoad
{
    void LoadClanSchedule(ClanWarPanelType type);

    void LoadPlayerHistory(string leagueScheduleId);
}

/// <summary>The tutorial pointer pinned to a node.</summary>
public interface ITutorialPointerLoad
{
    void Load(BattleKit.Platform.Transform target, bool isUI);
}

/// <summary>A panel that rebuilds its list at its next reload when asked to.</summary>
public interface IReloadRequire
{
    bool isReloadRequire { get; set; }
}

/// <summary>A list that shows other players' profiles and refreshes its rows when one arrives.</summary>
public interface IPlayerInfoPanel
{
    void LoadInfo(PlayerInfo info);
}

/// <summary>The clan tab, told when the clan's activity data is complete.</summary>
public interface IClanActivityPanel
{
    void OnActivityClanDataComplete();
}

/// <summary>The clan-war popup's reward animation.</summary>
public interface IClanWarRewardAnimator
{
    void LoadClanWarRewardAnimator();
}
