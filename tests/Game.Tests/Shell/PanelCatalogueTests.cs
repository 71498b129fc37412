/*
 * Runs one table-driven test over the panel manager's openers. Each Row pairs an opener call with
 * the slot, resource, parent, scale and load calls expected of it, and Openers feeds the row names
 * to the theory, which looks the row up again by name. The test builds a fresh ShellWorld,
 * registers a RecordingPanel under the row's resource, opens the panel, checks it, then opens it a
 * second time and checks what changed. The recorder must be registered before the opener runs,
 * because the calls it collects are what the row is compared with.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using Kestro.Models.Users;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// Every opener against the catalogue as written: where the panel goes, its scale, the slot and resource path it
/// uses, what it loads, and what a second request does. Each resource is served by a recording template, so a
/// wrong path would open the shipped stand-in instead and fail the row.
/// </summary>
public sealed class PanelCatalogueTests
{
    /// <summary>
    /// Names the expected parent symbolically, because the anchors belong to a manager that does
    /// not exist yet when the static table is built; ExpectedParent turns the value into a
    /// transform during the test.
    /// </summary>
    public enum Parent
    {
        Home,
        Main,
        Tutorial,
        /// <summary>
        /// Expects no parent at all. This holds for a ShellWorld built without a home screen, as
        /// here; with the home screen up, the shop tab goes under the home anchor instead.
        /// </summary>
        Scene,
    }

    // Zero: opened by the popup kit from scale zero. One: set to one. Template: the template's own (0.8 here).
    public enum Scale
    {
        Zero,
        One,
        Template,
        /// <summary>
        /// The scale handed over in the opener call itself. The tutorial row passes 0.5, which
        /// differs from the 0, 1 and 0.8 of the other cases, so a mix-up shows.
        /// </summary>
        Given,
    }

    // What a second request does while the panel is alive.
    public enum Again
    {
        /// <summary>
        /// The live panel stays and receives no further call, so rows of this kind carry an empty
        /// LoadsAgain.
        /// </summary>
        Ignored,
        /// <summary>
        /// The same panel instance stays and its load call is made once more, without the panel
        /// being closed in between.
        /// </summary>
        LoadsAgain,
        /// <summary>
        /// The test closes the panel before the second request, so it can see the same instance go
        /// from inactive back to active and receive its reload call.
        /// </summary>
        ShownAndReloaded,
    }

    /// <summary>
    /// Loads and LoadsAgain hold the exact strings the recorder writes, arguments included and in
    /// call order, so a missing, extra or reordered call fails the row. Opener is the key the
    /// theory searches by and has to be unique; it is a label and need not be a plain method name,
    /// as "OnItemInfoUI(playerItem)" shows. Kit tells whether the panel must carry a Popup
    /// component with a background.
    /// </summary>
    public sealed record Row(string Opener, Action<UIManager, GameObject> Open, string Slot, string Resource, Parent Parent,
        Scale Scale, string[] Loads, Again Again, string[] LoadsAgain, bool Kit = false);

    /// <summary>
    /// Derives the resource from the slot by raising its first letter, so "deckCardPanel" gives
    /// "DeckCardPanel"; a tab whose two names differ in any other way cannot use this helper. The
    /// reload strings are given per tab because they differ: most expect "ReLoad()", the clan tab
    /// "Reload()" and the trade tab a second "Load()".
    /// </summary>
    static Row Tab(string opener, Action<UIManager> open, string slot, Parent parent, string[] again, string[]? loads = null) =>
        new(opener, (m, _) => open(m), slot, slot[0..1].ToUpperInvariant() + slot[1..], parent, Scale.Template, loads ?? ["Load()"],
            Again.ShownAndReloaded, again);

    /// <summary>
    /// Takes the resource separately because it cannot be derived from the slot:
    /// "battleConfirmPopup" loads "BattleConfirmPanel", and two request-card slots load the same
    /// "TradeSelectRequestCardPanel". Rows that differ from the defaults change them using a with
    /// expression. The clan info row, for instance, starts at scale one yet keeps Kit true, so the
    /// scale and the popup component are checked independently.
    /// </summary>
    static Row Popup(string opener, Action<UIManager> open, string slot, string resource, string[] loads) =>
        new(opener, (m, _) => open(m), slot, resource, Parent.Main, Scale.Zero, loads, Again.Ignored, [], Kit: true);

    /// <summary>
    /// Shares the main anchor with the popups but leaves Kit false, so the test also fails if such
    /// a panel gains a popup background. The scale varies from row to row and must be given.
    /// </summary>
    static Row Overlay(string opener, Action<UIManager> open, string slot, string resource, Scale scale, string[] loads) =>
        new(opener, (m, _) => open(m), slot, resource, Parent.Main, scale, loads, Again.Ignored, []);

    /// <summary>
    /// The two ids differ so that the expected "Load(1,2)" also proves the order of the arguments;
    /// swapped users would be recorded as "Load(2,1)".
    /// </summary>
    static readonly User First = new() { id = "1" }, Second = new() { id = "2" };

    // Typed from the panel catalogue; the shell's own popups with their own classes are tested on their own.
    static readonly Row[] Rows =
    [
        Tab("OnDeckCardPanel", m => m.OnDeckCardPanel(), "deckCardPanel", Parent.Home, ["ReLoad()"]),
        Tab("OnAchivementPanel", m => m.OnAchivementPanel(), "achivementPanel", Parent.Home, ["ReLoad()"]),
        Tab("OnShopPanel", m => m.OnShopPanel(), "shopPanel", Parent.Scene, ["ReLoad()"]),
        Tab("OnInventoryPanel", m => m.OnInventoryPanel(), "inventoryPanel", Parent.Scene, ["ReLoad()"]),
        Tab("OnEventPanel", m => m.OnEventPanel(), "eventPanel", Parent.Scene, ["ReLoad()"]),
        Tab("OnTradePanel", m => m.OnTradePanel(), "tradePanel", Parent.Scene, ["Load()"]),
        Tab("OnClanPanel", m => m.OnClanPanel(), "clanPanel", Parent.Scene, ["Reload()"]),
        Tab("OnDeckItemPanel", m => m.OnDeckItemPanel(), "deckItemPanel", Parent.Home, ["ReLoad()"], ["Load(player)"]),

        Popup("OnSettingPanel", m => m.OnSettingPanel(), "settingPanel", "SettingPanel", []),
        Popup("OnUserInfoPanel", m => m.OnUserInfoPanel(), "userInfoPanel", "UserInfoPanel", ["Load()"]),
        Popup("OnUserNamePanel", m => m.OnUserNamePanel(), "userNamePanel", "UserNamePanel", ["Load()"]),
        Popup("OnUserSwitchAccountPanel", m => m.OnUserSwitchAccountPanel(First, Second), "userSwitchAccountPanel", "UserSwitchAccountPanel", ["Load(1,2)"]),
        Popup("OnAvatarPanel", m => m.OnAvatarPanel(), "avatarPanel", "AvatarPanel", ["Load()"]),
        Popup("OnActivationCodePanel", m => m.OnActivationCodePanel(), "activationCodePanel", "ActivationCodePanel", []),
        Popup("OnCardCombineInfoUI", m => m.OnCardCombineInfoUI(7), "cardInfoPanel", "CardInfoPanel", ["LoadItem(7)"]),
        Popup("OnItemInfoUI(playerItem)", m => m.OnItemInfoUI(new PlayerItem { itemId = 4, level = 3, number = 6 }), "itemInfoPanel", "ItemInfoPanel",
            ["Load(item 4 level 3 x6)"]),
        Popup("OnSelectCardPanel", m => m.OnSelectCardPanel(new PlayerItem { itemId = 9 }, ActionType.FillCard), "selectCardPanel", "SelectCardPanel",
            ["Load(item 9,FillCard)"]),
        Popup("OnChestInfoPanel", m => m.OnChestInfoPanel(new PlayerChest { realId = 12 }), "chestInfoPanel", "ChestInfoPanel", ["Load(chest 12)"]),
        Popup("OnChestOpeningPanel", m => m.OnChestOpeningPanel(new PlayerChest { realId = 13 }), "chestOpeningPanel", "ChestOpeningPanel", ["Load(chest 13)"]),
        Popup("OnEventRulePanel", m => m.OnEventRulePanel(new PlayerEvent { eventId = 5 }), "eventRulePanel", "EventRulePanel", ["Load(event 5)"]),
        Popup("OnEventRewardPanel", m => m.OnEventRewardPanel(new PlayerEvent { eventId = 6 }), "eventRewardPanel", "EventRewardPanel", ["Load(event 6)"]),
        Popup("OnRewardAdsPanel", m => m.OnRewardAdsPanel(new CardFrameData(3, CardFrameType.Card, 1), true), "rewardAdsPanel", "RewardAdsPanel",
            ["Load(frame 3,true)"]),
        Popup("OnClanCreateAvatarPanel", m => m.OnClanCreateAvatarPanel(new PlayerClanInfo(), ClanEditType.CreatePanel), "clanCreateAvatarPanel",
            "ClanCreateAvatarPanel", ["Load(badge,CreatePanel)"]),
        Popup("OnClanSelectRequestCardPanel", m => m.OnClanSelectRequestCardPanel(RequestCardType.ClanRequest), "clanSelectRequestCardPanel",
            "TradeSelectRequestCardPanel", ["Load(ClanRequest,request)"]),
        Popup("OnTradeSelectRequestCardPanel", m => m.OnTradeSelectRequestCardPanel(RequestCardType.Request), "tradeSelectRequestCardPanel",
            "TradeSelectRequestCardPanel", ["Load(Request,request)"]),
        Popup("OnTradeSelectGiveAwayCardPanel", m => m.OnTradeSelectGiveAwayCardPanel(), "tradeSelectGiveAwayCardPanel", "TradeSelectGiveAwayCardPanel",
            ["Load(Trade,request)"]),
        Popup("OnTradeCompletePanel", m => m.OnTradeCompletePanel(new TransferOrder(), new CardFrameData(8, CardFrameType.Card, 1)), "tradeCompletePanel",
            "TradeCompletePanel", ["Load(order,frame 8)"]),
        Popup("OnClanWarSelectCardPanel", m => m.OnClanWarSelectCardPanel(2, CardFrameType.Item), "clanWarSelectCardPanel", "ClanWarSelectCardPanel",
            ["Load(2,Item)"]),
        Popup("OnWikipediaPanel", m => m.OnWikipediaPanel(), "wikipediaPanel", "WikipediaPanel", ["Load()"]),
        Popup("OnArenaInfoPanel", m => m.OnArenaInfoPanel(3), "arenaInfoPanel", "ArenaInfoPanel", ["Load(3)"]) with { Again = Again.LoadsAgain, LoadsAgain = ["Load(3)"] },
        Popup("OnCampInfoPanel", m => m.OnCampInfoPanel(2), "campInfoPanel", "CampInfoPanel", ["Load(2)"]) with { Again = Again.LoadsAgain, LoadsAgain = ["Load(2)"] },
        Popup("OnBossInfoPanel", m => m.OnBossInfoPanel(), "bossInfoPanel", "BossInfoPanel", ["Load()"]),
        Popup("OnDragonInfoPanel", m => m.OnDragonInfoPanel(), "dragonInfoPanel", "DragonInfoPanel", ["Load()"]),
        Popup("OnEndlessInfoPanel", m => m.OnEndlessInfoPanel(), "endlessInfoPanel", "EndlessInfoPanel", []),
        Popup("OnSagaInfoPanel", m => m.OnSagaInfoPanel(), "sagaInfoPanel", "SagaInfoPanel", []),
        Popup("OnSagaBattlePanel", m => m.OnSagaBattlePanel(), "sagaBattlePanel", "SagaBattlePanel", ["Load()"]),
        Popup("OnSagaHistoryPanel", m => m.OnSagaHistoryPanel("Saga", 50), "sagaHistoryPanel", "SagaHistoryPanel", ["Load(Saga,50)"]),
        Popup("OnTrophyPanel", m => m.OnTrophyPanel(), "trophyPanel", "TrophyPanel", ["Load()"]),
        Popup("OnTrophyInfoPanel", m => m.OnTrophyInfoPanel(), "trophyInfoPanel", "TrophyInfoPanel", []),
        Popup("OnTrophyHistoryPanel", m => m.OnTrophyHistoryPanel("Season8", 10), "trophyHistoryPanel", "TrophyHistoryPanel", ["Load(Season8,10)"]),
        Popup("OnTrophyRewardPanel", m => m.OnTrophyRewardPanel(), "trophyRewardPanel", "TrophyRewardPanel", ["Load()"]),
        Popup("OnHelpPanel", m => m.OnHelpPanel(406), "eventRulePanel", "EventRulePanel", ["Load(406)"]),
        Popup("OnUserTitleRewardPanel", m => m.OnUserTitleRewardPanel(2), "userTitleRewardPanel", "UserTitleRewardPanel", ["Load(2)"]),
        Popup("OnBattleConfirmPopup", m => m.OnBattleConfirmPopup(), "battleConfirmPopup", "BattleConfirmPanel", []),
        Popup("OnRankPanel", m => m.OnRankPanel(LeaderBoardType.Trophy, 8), "rankPanel", "RankPanel", ["Load(Trophy,8)"]),
        Popup("OnMailBoxPanel", m => m.OnMailBoxPanel(), "mailBoxPanel", "MailBoxPanel", ["Load()"]),
        Popup("OnMailOpenPanel", m => m.OnMailOpenPanel(new Message()), "mailOpenPanel", "MailOpenPanel", ["Load(message)"]),
        Popup("OnClanSentMessengePanel", m => m.OnClanSentMessengePanel(MailEditType.PlayerMail, "42"), "clanSentMessengePanel", "ClanSentMessengePanel",
            ["SetPlayerReceiverId(42)", "Load(PlayerMail)"]),
        Popup("OnClanInfoPanel", m => m.OnClanInfoPanel("7"), "clanInfoPanel", "ClanInfoPanel", ["LoadOtherClanInfo(7) active=False"]) with { Scale = Scale.One },
        Popup("OnClanPlayerProfilePanel", m => m.OnClanPlayerProfilePanel(new ClanMember(), new Clan()), "clanPlayerProfilePanel", "ClanPlayerProfilePanel",
            ["Load(member,clan)"]) with { Scale = Scale.One },
        Popup("OnClanEditInfoPanel", m => m.OnClanEditInfoPanel(new Clan()), "clanEditInfoPanel", "ClanEditInfoPanel", ["Load(clan,EditPanel)"]),
        Popup("OnTradeSelectTradedCardPanel", m => m.OnTradeSelectTradedCardPanel(new TransferOrder()), "tradeSelectTradedCardPanel",
            "TradeSelectTradedCardPanel", ["LoadSelectTradedCardToTrade(Traded)"]),
        Popup("OnClanWarInfoPanel", m => m.OnClanWarInfoPanel(), "clanWarInfoPanel", "ClanWarInfoPanel", ["Load()"]),
        Popup("OnClanWarSettingDeckPanel", m => m.OnClanWarSettingDeckPanel(), "clanWarSettingDeckPanel", "ClanWarSettingDeckPanel", ["Load(Edit)"]),
        Popup("OnClanWarChoosingDeckPanel", m => m.OnClanWarChoosingDeckPanel(), "clanWarChoosingPanel", "ClanWarChoosingDeckPanel", ["Load(Choose)"]),
        Popup("OnClanWarRankPanel", m => m.OnClanWarRankPanel(ClanLeaderBoardType.ClanWar), "clanWarRankPanel", "ClanWarRankPanel", ["Load(ClanWar)"]),
        Popup("OnClanWarLeaguePanel", m => m.OnClanWarLeaguePanel(), "clanWarLeaguePanel", "ClanWarLeaguePanel", ["Load()"]),
        Popup("OnClanWarHistoryPanel", m => m.OnClanWarHistoryPanel(), "clanWarHistoryPanel", "ClanWarHistoryPanel", ["LoadClanSchedule(Schedule)"]),
        Popup("OnClanWarPlayerHistoryPanel", m => m.OnClanWarPlayerHistoryPanel("s1"), "clanWarPlayerHistoryPanel", "ClanWarHistoryPanel", ["LoadPlayerHistory(s1)"]),
        Popup("OnClanWarBattlePanel", m => m.OnClanWarBattlePanel(), "clanWarBattlePanel", "ClanWarBattlePanel", ["Load()"]),
        Popup("OnClanWarRewardPanel", m => m.OnClanWarRewardPanel(), "clanWarRankRewardPanel", "ClanWarRewardPanel", ["Load()"]),

        Overlay("OnCardBattlePanel", m => m.OnCardBattlePanel(), "cardBattlePanel", "CardBattlePanel", Scale.One, ["Load()"]),
        Overlay("OnItemBattlePanel", m => m.OnItemBattlePanel(new PlayerData()), "itemBattlePanel", "ItemBattlePanel", Scale.One, ["Load(player)"]),
        Overlay("OnWinPanel", m => m.OnWinPanel(), "winPanel", "WinPanel", Scale.Template, ["Load(true)"]),
        Overlay("OnCompletePanel", m => m.OnCompletePanel(), "winPanel", "WinPanel", Scale.Template, ["Complete()"]),
        Overlay("OnLosePanel", m => m.OnLosePanel(), "losePanel", "LosePanel", Scale.Template, ["Load(false)"]),
        Overlay("OnBossPanel", m => m.OnBossPanel(23), "bossPanel", "BossPanel", Scale.One, ["Load(23)"]),
        Overlay("OnLevelUpPanel", m => m.OnLevelUpPanel(), "levelUpPanel", "LevelUpPanel", Scale.Template, ["Load()"]),
        Overlay("OnUserLoginPanel", m => m.OnUserLoginPanel(), "userLoginPanel", "UserLoginPanel", Scale.One, []),
        Overlay("OnUserPurChasePanel", m => m.OnUserPurChasePanel(), "userPurchasePanel", "UserPurchasePanel", Scale.One, []),
        new("OnTutorialPanel", (m, target) => m.OnTutorialPanel(target, true, 0.5f), "tutorialPanel", "TutorialPanel", Parent.Tutorial, Scale.Given,
            ["Load(Target,true)"], Again.ShownAndReloaded, ["Load(Target,true)"]),
        new("OnBattleUI", (m, _) => m.OnBattleUI(), "battleUI", "BattleUI", Parent.Scene, Scale.Template, [], Again.Ignored, []),
    ];

    /// <summary>
    /// Hands out only the names, because a Row holds a delegate, which the test runner cannot
    /// serialise to list each row as its own case. A row added to the table is picked up here
    /// without further work.
    /// </summary>
    public static TheoryData<string> Openers()
    {
        var data = new TheoryData<string>();
        foreach (var row in Rows)
        {
            data.Add(row.Opener);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void An_opener_builds_its_panel_where_the_catalogue_says_and_handles_a_second_request_by_its_kind(string opener)
    {
        // Single throws when two rows share a name, so a duplicate label breaks its cases instead
        // of testing one row twice.
        var row = Rows.Single(r => r.Opener == opener);
        // A new world for each case keeps slots, templates and the changed template scale from
        // reaching the next row. It also lets rows that share a slot, such as the win and complete
        // panels, each start with it empty.
        using var world = new ShellWorld();
        RecordingPanel.Register(world.Runtime, row.Resource);
        // 0.8 is none of the other expected scales, so a panel that kept the template's scale can
        // be told from one set to 0, 1 or 0.5. It has to be set before the opener copies the
        // template.
        world.Runtime.Resources.LoadTemplate("UI/" + row.Resource)!.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var target = world.Runtime.CreateObject("Target");
        var manager = world.Manager;

        row.Open(manager, target);

        // No frame has run since the request, so parent, scale and calls are those the opener
        // itself left. That is why a kit popup is still expected at scale 0 here.
        var made = Made(world, row.Resource);
        var panel = Assert.Single(made);
        Assert.Same(panel, Slot(manager, row.Slot));
        Assert.Equal(row.Loads, panel.calls);
        Assert.Equal(ExpectedParent(manager, row.Parent), panel.Transform.Parent);
        var expectedScale = row.Scale switch
        {
            Scale.Zero => 0f,
            Scale.One => 1f,
            Scale.Template => 0.8f,
            _ => 0.5f,
        };
        Assert.Equal(expectedScale, panel.Transform.LocalScale.X, 3);
        // Compares in both directions: a kit row needs a Popup with a background, and any other
        // row must have no Popup or one without a background.
        Assert.Equal(row.Kit, panel.GetComponent<Popup>() is { Background: not null });

        // Lets the panel live for a few frames first, so the second request meets a running panel
        // and not one made in the same frame.
        world.Runner.Step(5);
        if (row.Again == Again.ShownAndReloaded)
        {
            // Closing a tab must only deactivate it. If it were destroyed, the check below for the
            // same single instance would fail.
            panel.Close();
            Assert.False(panel.GameObject.ActiveSelf);
        }
        // Marks where the first request's calls end. For the arena info row the list grows from
        // one entry to two, and skipping one leaves the single "Load(3)" that LoadsAgain expects.
        var before = panel.calls.Count;
        row.Open(manager, target);

        Assert.Same(panel, Assert.Single(Made(world, row.Resource)));
        Assert.Equal(row.LoadsAgain, panel.calls.Skip(before));
        if (row.Again == Again.ShownAndReloaded)
        {
            Assert.True(panel.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Searches inactive objects too, since a hidden tab still counts as made, and leaves out the
    /// template the copy came from. The match on the object's name relies on the manager giving the
    /// copy the bare resource name.
    /// </summary>
    static List<RecordingPanel> Made(ShellWorld world, string resource) =>
        world.Runtime.FindObjectsOfType<RecordingPanel>(includeInactive: true)
            .Where(p => !p.IsTemplate && p.GameObject.Name == resource && p.IsAlive()).ToList();

    /// <summary>
    /// Reads a public field by name, so renaming a slot in the manager breaks the row at run time
    /// and not at compile time. The exception names the missing slot, which separates a wrong table
    /// entry from a slot that is merely empty.
    /// </summary>
    static object? Slot(UIManager manager, string name) =>
        (typeof(UIManager).GetField(name) ?? throw new InvalidOperationException($"no slot {name}")).GetValue(manager);

    /// <summary>
    /// Scene falls to the default arm and gives null, meaning a root object. A new Parent value
    /// without its own arm would be taken for a root object as well.
    /// </summary>
    static Transform? ExpectedParent(UIManager manager, Parent parent) => parent switch
    {
        Parent.Home => manager.homeAnchor,
        Parent.Main => manager.mainAnchor,
        Parent.Tutorial => manager.tutorialAnchor,
        _ => null,
    };
}
