/*
 * Gives each popup its opener, which passes a slot, a resource name, a prefab field and an
 * optional load callback to OpenPopup. The callback goes through Call, so a panel without the
 * expected load interface still opens but is not loaded. Because the slot tells whether a popup is
 * alive, openers that share one, such as the card and combine views or the help and event rules,
 * block or reload each other. The account deletion, clan information and clan profile openers
 * handle a live slot themselves, since they differ in how they reopen or appear.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using Kestro.Models.Users;

namespace BattleKit;

// Popups: built under the main anchor at scale zero and opened by the popup kit; a request while one is alive is
// dropped, except the card, arena and camp information popups, which load the new content into the open one.
public partial class UIManager
{
    /// <summary>
    /// A null callback means the manager makes no load call at all, unlike LoadNone, which calls
    /// the panel's parameterless Load when it has one.
    /// </summary>
    public void OnSettingPanel() => OpenPopup(ref settingPanel, "SettingPanel", settingPanelPrefab, null);

    public void OnUserInfoPanel() => OpenPopup(ref userInfoPanel, "UserInfoPanel", userInfoPanelPrefab, LoadNone);

    public void OnUserNamePanel() => OpenPopup(ref userNamePanel, "UserNamePanel", userNamePanelPrefab, LoadNone);

    /// <summary>Shown and opened again while alive, keeping the user it was built for.</summary>
    public void OnDeletingAccountConfirmPopup()
    {
        // Handled before OpenPopup, which would return the live slot without activating or
        // reopening it.
        if (deletingAccountConfirmPopup.IsAlive())
        {
            deletingAccountConfirmPopup.GameObject.SetActive(true);
            // A popup that is already closing is activated but not opened again, so its closing is
            // left to run.
            if (deletingAccountConfirmPopup.GetComponent<Popup>() is { IsClosing: false } popup)
            {
                popup.Open();
            }
            return;
        }
        // The user is read when the popup is built and not on a later reopening; it is null when
        // there is no engine instance.
        OpenPopup(ref deletingAccountConfirmPopup, "DeletingAccountConfirmPopup", deletingAccountConfirmPopupPrefab,
            p => Call<IUserToDelete>(p, t => t.UserToDelete = KestroSDK.Client.KestroEngine.instance?.GetUser()));
    }

    public void OnUserSwitchAccountPanel(User user1, User user2) =>
        OpenPopup(ref userSwitchAccountPanel, "UserSwitchAccountPanel", userSwitchAccountPanelPrefabb,
            p => Call<IPanelLoad<User, User>>(p, t => t.Load(user1, user2)));

    public void OnAvatarPanel() => OpenPopup(ref avatarPanel, "AvatarPanel", avatarPanelPrefab, LoadNone);

    public void OnActivationCodePanel() => OpenPopup(ref activationCodePanel, "ActivationCodePanel", activationCodePanelPrefab, null);

    /// <summary>
    /// Load is called directly rather than through Call because the slot's own type declares it.
    /// </summary>
    public void OnUpdateLog(Sprite s) => OpenPopup(ref updateLogPanel, "UpdateLogPanel", updateLogPrefab, p => p.Load(s));

    /// <summary>The piece-combining view; ignored while the card popup is open (same slot).</summary>
    public void OnCardCombineInfoUI(int itemId) =>
        OpenPopup(ref cardInfoPanel, "CardInfoPanel", cardInfoUIPrefab, p => Call<ICardCombineLoad>(p, t => t.LoadItem(itemId)));

    public void OnWikipediaPanel() => OpenPopup(ref wikipediaPanel, "WikipediaPanel", wikipediaPanelPrefab, LoadNone);

    /// <summary>
    /// With loadWhenAlive a request reaches the open popup: asking for arena 4 while arena 2 is
    /// shown loads 4 into the same panel.
    /// </summary>
    public void OnArenaInfoPanel(int arenaId) =>
        OpenPopup(ref arenaInfoPanel, "ArenaInfoPanel", arenaInfoUIPrefab, p => Call<IPanelLoad<int>>(p, t => t.Load(arenaId)), loadWhenAlive: true);

    public void OnCampInfoPanel(int campId) =>
        OpenPopup(ref campInfoPanel, "CampInfoPanel", campInfoUIPrefab, p => Call<IPanelLoad<int>>(p, t => t.Load(campId)), loadWhenAlive: true);

    public void OnBossInfoPanel() => OpenPopup(ref bossInfoPanel, "BossInfoPanel", bossInfoPanelPrefab, LoadNone);

    public void OnDragonInfoPanel() => OpenPopup(ref dragonInfoPanel, "DragonInfoPanel", dragonInfoPanelPrefab, LoadNone);

    public void OnEndlessInfoPanel() => OpenPopup(ref endlessInfoPanel, "EndlessInfoPanel", endlessInfoPanelPrefab, null);

    public void OnSagaInfoPanel() => OpenPopup(ref sagaInfoPanel, "SagaInfoPanel", sagaInfoPanelPrefab, null);

    public void OnSagaBattlePanel() => OpenPopup(ref sagaBattlePanel, "SagaBattlePanel", sagaBattlePanelPrefab, LoadNone);

    /// <summary>
    /// The name and number count only for a newly built popup; while one is alive, a request for
    /// another player changes nothing.
    /// </summary>
    public void OnSagaHistoryPanel(string name, int number) =>
        OpenPopup(ref sagaHistoryPanel, "SagaHistoryPanel", sagaHistoryPanelPrefab, p => Call<IPanelLoad<string, int>>(p, t => t.Load(name, number)));

    public void OnTrophyPanel() => OpenPopup(ref trophyPanel, "TrophyPanel", trophyPanelPrefab, LoadNone);

    public void OnTrophyInfoPanel() => OpenPopup(ref trophyInfoPanel, "TrophyInfoPanel", trophyInfoPanelPrefab, null);

    public void OnTrophyHistoryPanel(string name, int number) =>
        OpenPopup(ref trophyHistoryPanel, "TrophyHistoryPanel", trophyHistoryPanelPrefab, p => Call<IPanelLoad<string, int>>(p, t => t.Load(name, number)));

    public void OnTrophyRewardPanel() => OpenPopup(ref trophyRewardPanel, "TrophyRewardPanel", trophyRewardPanelPrefab, LoadNone);

    /// <summary>The help-text form of the rules popup (same slot as the event rules).</summary>
    public void OnHelpPanel(int dialogId) =>
        OpenPopup(ref eventRulePanel, "EventRulePanel", eventRulePanelPrefab, p => Call<IPanelLoad<int>>(p, t => t.Load(dialogId)));

    public void OnUserTitleRewardPanel(int titleId) =>
        OpenPopup(ref userTitleRewardPanel, "UserTitleRewardPanel", userTitleRewardPanelPrefab, p => Call<IPanelLoad<int>>(p, t => t.Load(titleId)));

    /// <summary>Only creates and opens it; the calling screen fills it through the slot.</summary>
    public void OnBattleConfirmPopup() => OpenPopup(ref battleConfirmPopup, "BattleConfirmPanel", battleConfirmPrefab, null);

    /// <summary>
    /// The board type and event id are fixed when the popup is built, so it must be closed before
    /// another board can be opened here.
    /// </summary>
    public void OnRankPanel(LeaderBoardType type, int eventId) =>
        OpenPopup(ref rankPanel, "RankPanel", rankPanelPrefab, p => Call<IPanelLoad<LeaderBoardType, int>>(p, t => t.Load(type, eventId)));

    public void OnMailBoxPanel() => OpenPopup(ref mailBoxPanel, "MailBoxPanel", mailBoxPanelPrefab, LoadNone);

    public void OnMailOpenPanel(Message message) =>
        OpenPopup(ref mailOpenPanel, "MailOpenPanel", mailOpenPanelPrefab, p => Call<IPanelLoad<Message>>(p, t => t.Load(message)));

    /// <summary>Player mail needs a receiver, clan mail a loaded member list; otherwise the composer stays unloaded.</summary>
    public void OnClanSentMessengePanel(MailEditType mailEditType, string? receiverId) =>
        OpenPopup(ref clanSentMessengePanel, "ClanSentMessengePanel", clanSentMessengePanelPrefab, p =>
        {
            // A panel that is not a composer stays open without receivers or a load call.
            if (p is not IClanMailComposer composer)
            {
                return;
            }
            // Player mail with a null or empty receiver fails here and then fails the clan test
            // too, because its type differs, so Load is not called.
            if (mailEditType == MailEditType.PlayerMail && !string.IsNullOrEmpty(receiverId))
            {
                // The receiver is set before Load so that it is already in place when the composer
                // sets itself up; the clan branch keeps the same order.
                composer.SetPlayerReceiverId(receiverId);
                composer.Load(mailEditType);
            }
            else if (mailEditType == MailEditType.ClanMail && ClanMembers() is { Count: > 0 } members)
            {
                composer.SetClanReceiverIds(members);
                composer.Load(mailEditType);
            }
        });

    /// <summary>Appears at full size with the kit's background, and is activated only after its load call.</summary>
    public void OnClanInfoPanel(string clanId)
    {
        if (clanInfoPanel.IsAlive())
        {
            return;
        }
        // Built with Create directly because OpenPopup would start it at scale zero and activate
        // it before loading.
        var panel = Create<UIPanel>("ClanInfoPanel", clanInfoPanelPrefab, mainAnchor, PanelKind.Popup);
        if (panel is null)
        {
            return;
        }
        panel.Transform.LocalScale = Vector3.One;
        Popup.OpenPanel(panel.GameObject);
        // The slot is filled before the load call, so anything that call triggers already sees
        // this panel as alive and cannot open a second one.
        clanInfoPanel = panel;
        Call<IClanInfoLoad>(panel, t => t.LoadOtherClanInfo(clanId));
        // Comes last so that the clan load has been requested before the manager activates the
        // panel.
        panel.GameObject.SetActive(true);
    }

    /// <summary>Appears at full size with the kit's background.</summary>
    public void OnClanPlayerProfilePanel(ClanMember clanMember, Clan clan)
    {
        if (clanPlayerProfilePanel.IsAlive())
        {
            return;
        }
        // Bypasses OpenPopup only for the scale; unlike the clan information popup, it is
        // activated before it is opened and loaded.
        var panel = Create<UIPanel>("ClanPlayerProfilePanel", clanPlayerProfilePanelPrefab, mainAnchor, PanelKind.Popup);
        if (panel is null)
        {
            return;
        }
        panel.GameObject.SetActive(true);
        panel.Transform.LocalScale = Vector3.One;
        Popup.OpenPanel(panel.GameObject);
        clanPlayerProfilePanel = panel;
        Call<IPanelLoad<ClanMember, Clan>>(panel, t => t.Load(clanMember, clan));
    }

    /// <summary>
    /// Always passes EditPanel, whereas OnClanCreateAvatarPanel lets its caller choose the edit
    /// type.
    /// </summary>
    public void OnClanEditInfoPanel(Clan clan) =>
        OpenPopup(ref clanEditInfoPanel, "ClanEditInfoPanel", clanEditInfoPanelPrefab,
            p => Call<IPanelLoad<Clan, ClanEditType>>(p, t => t.Load(clan, ClanEditType.EditPanel)));

    public void OnTradeSelectTradedCardPanel(TransferOrder transferOrder) =>
        OpenPopup(ref tradeSelectTradedCardPanel, "TradeSelectTradedCardPanel", tradeSelectTradedCardPanelPrefab,
            p => Call<ITradedCardPicker>(p, t => t.LoadSelectTradedCardToTrade(RequestCardType.Traded, transferOrder)));

    /// <summary>
    /// When isResource is off, the template comes from towerInfoPanelPrefab, so that is the field
    /// to set for this popup in the editor.
    /// </summary>
    public void OnClanWarInfoPanel() => OpenPopup(ref clanWarInfoPanel, "ClanWarInfoPanel", towerInfoPanelPrefab, LoadNone);

    /// <summary>
    /// The setting and choosing popups use the same load interface and are told apart by the deck
    /// type passed, Edit here and Choose below. Each has its own slot, so one does not block the
    /// other.
    /// </summary>
    public void OnClanWarSettingDeckPanel() =>
        OpenPopup(ref clanWarSettingDeckPanel, "ClanWarSettingDeckPanel", clanWarSettingDeckPanelPrefab,
            p => Call<IPanelLoad<ClanWarCardDeckType>>(p, t => t.Load(ClanWarCardDeckType.Edit)));

    public void OnClanWarChoosingDeckPanel() =>
        OpenPopup(ref clanWarChoosingPanel, "ClanWarChoosingDeckPanel", clanWarChoosingPanelPrefab,
            p => Call<IPanelLoad<ClanWarCardDeckType>>(p, t => t.Load(ClanWarCardDeckType.Choose)));

    public void OnClanWarRankPanel(ClanLeaderBoardType clanLeaderBoardType) =>
        OpenPopup(ref clanWarRankPanel, "ClanWarRankPanel", clanWarRankPanelPrefab,
            p => Call<IPanelLoad<ClanLeaderBoardType>>(p, t => t.Load(clanLeaderBoardType)));

    public void OnClanWarLeaguePanel() => OpenPopup(ref clanWarLeaguePanel, "ClanWarLeaguePanel", clanWarLeaguePanelPrefab, LoadNone);

    /// <summary>
    /// Shares its template with OnClanWarPlayerHistoryPanel but not its slot, so the schedule and
    /// one player's history can be alive together. The load method called decides which view the
    /// panel shows.
    /// </summary>
    public void OnClanWarHistoryPanel() =>
        OpenPopup(ref clanWarHistoryPanel, "ClanWarHistoryPanel", clanWarHistoryPanelPrefab,
            p => Call<IClanWarHistoryLoad>(p, t => t.LoadClanSchedule(ClanWarPanelType.Schedule)));

    public void OnClanWarPlayerHistoryPanel(string leagueScheduleId) =>
        OpenPopup(ref clanWarPlayerHistoryPanel, "ClanWarHistoryPanel", clanWarHistoryPanelPrefab,
            p => Call<IClanWarHistoryLoad>(p, t => t.LoadPlayerHistory(leagueScheduleId)));

    public void OnClanWarBattlePanel() => OpenPopup(ref clanWarBattlePanel, "ClanWarBattlePanel", clanWarBattlePanelPrefab, LoadNone);

    /// <summary>
    /// The slot and prefab field carry the name clanWarRankReward, while the resource is
    /// ClanWarRewardPanel.
    /// </summary>
    public void OnClanWarRewardPanel() => OpenPopup(ref clanWarRankRewardPanel, "ClanWarRewardPanel", clanWarRankRewardPanelPrefab, LoadNone);

    /// <summary>
    /// The usual callback for popups that need no arguments; a panel that does not implement
    /// IPanelLoad is skipped silently.
    /// </summary>
    private static void LoadNone(UIPanel panel) => Call<IPanelLoad>(panel, t => t.Load());
}
