/*
 * Holds the state the panel manager's methods work on: templates, shared materials and the live
 * instance of each panel. An opener hands over a slot by reference together with its template;
 * OffPanel, UnLoad and IsPopup then read the slots to close panels or find open ones. Awake
 * creates the materials that are still null and collects the public component fields by
 * reflection, so that ForgetGonePanels can empty dead slots at each scene load. Until that load a
 * slot can still refer to a destroyed panel, so test it with IsAlive, not against null.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

// The editor's template of every panel (used when isResource is false), the materials and flying icons, then
// one slot per panel type. A slot reads as empty once its panel object is gone, whoever destroyed it; only the
// manager writes them.
public partial class UIManager
{
    public GameObject? achivementPanelPrefab;
    /// <summary>
    /// Awake creates this one only when it is still null, so a material assigned earlier is kept.
    /// Images and sprites get it when isScroll is false.
    /// </summary>
    public Material? greyMaterial;
    public Material? greyScrollMaterial;
    /// <summary>
    /// Used by SetMaterialRewardGrey alone, which reaches images but not sprite renderers.
    /// </summary>
    public Material? greyRewardScrollMaterial;
    /// <summary>
    /// The way back from grey for sprites: SetMaterialSpriteNull assigns this to every renderer in
    /// the subtree, whatever material it had before. Images go back to null instead.
    /// </summary>
    public Material? spriteMaterial;
    public GameObject? coinCollectorUIPrefab;
    public GameObject? diamondCollectorUIPrefab;
    public GameObject? rateUsUIPrefab;
    /// <summary>
    /// No naming rule ties a template to its slot; the opener passes both. OnDeckCardPanel pairs
    /// this field with deckCardPanel and the resource name "DeckCardPanel".
    /// </summary>
    public GameObject? deckPanelUIPrefab;
    public GameObject? deckItemUIPrefab;
    public GameObject? shopUIPrefab;
    public GameObject? inventoryPanelPrefab;
    public GameObject? eventPanelPrefab;
    public GameObject? tradePanelPrefab;
    public GameObject? clanPanelPrefab;
    public GameObject? settingPanelPrefab;
    public GameObject? userInfoPanelPrefab;
    public GameObject? userNamePanelPrefab;
    public GameObject? deletingAccountConfirmPopupPrefab;
    public GameObject? userSwitchAccountPanelPrefabb;
    public GameObject? avatarPanelPrefab;
    public GameObject? activationCodePanelPrefab;
    public GameObject? updateLogPrefab;
    public GameObject? cardInfoUIPrefab;
    public GameObject? itemInfoUIPrefab;
    public GameObject? cardPanelPrefab;
    public GameObject? wikipediaPanelPrefab;
    public GameObject? chestInfoPanelPrefab;
    public GameObject? chestOpeningPanelPrefab;
    public GameObject? arenaInfoUIPrefab;
    public GameObject? campInfoUIPrefab;
    public GameObject? bossInfoPanelPrefab;
    public GameObject? dragonInfoPanelPrefab;
    public GameObject? endlessInfoPanelPrefab;
    public GameObject? sagaInfoPanelPrefab;
    public GameObject? sagaBattlePanelPrefab;
    public GameObject? sagaHistoryPanelPrefab;
    public GameObject? trophyPanelPrefab;
    public GameObject? trophyInfoPanelPrefab;
    public GameObject? trophyHistoryPanelPrefab;
    public GameObject? trophyRewardPanelPrefab;
    public GameObject? eventRulePanelPrefab;
    public GameObject? eventRewardPanelPrefab;
    public GameObject? userTitleRewardPanelPrefab;
    public GameObject? rewardAdsPanelPrefab;
    public GameObject? battleConfirmPrefab;
    public GameObject? rankPanelPrefab;
    public GameObject? mailBoxPanelPrefab;
    public GameObject? mailOpenPanelPrefab;
    public GameObject? clanSentMessengePanelPrefab;
    public GameObject? clanInfoPanelPrefab;
    public GameObject? clanPlayerProfilePanelPrefab;
    public GameObject? clanEditInfoPanelPrefab;
    public GameObject? clanCreateAvatarPanelPrefab;
    public GameObject? clanSelectRequestCardPanelPrefab;
    public GameObject? tradeSelectRequestCardPanelPrefab;
    public GameObject? tradeSelectGiveAwayCardPanelPrefab;
    public GameObject? tradeSelectTradedCardPanelPrefab;
    public GameObject? tradeCompletePanelPrefab;
    public GameObject? towerInfoPanelPrefab;
    public GameObject? clanWarSettingDeckPanelPrefab;
    public GameObject? clanWarChoosingPanelPrefab;
    public GameObject? clanWarSelectCardPanelPrefab;
    public GameObject? clanWarRankPanelPrefab;
    public GameObject? clanWarLeaguePanelPrefab;
    public GameObject? clanWarHistoryPanelPrefab;
    public GameObject? clanWarBattlePanelPrefab;
    public GameObject? clanWarRankRewardPanelPrefab;
    public GameObject? cardBattlePanelPrefab;
    public GameObject? itemBattlePanelPrefab;
    public GameObject? winPanelprefab;
    public GameObject? losePanelprefab;
    public GameObject? bossPanelPrefab;
    public GameObject? levelUpPanelPrefab;
    public GameObject? userLoginPanelPrefab;
    public GameObject? userPurchasePanelPrefab;
    public GameObject? messagePopupPrefab;
    public GameObject? hintPanelPrefab;
    public GameObject? dialogPanelPrefab;
    public GameObject? tutorialPanelPrefab;
    public GameObject? battleUIPrefab;

    /// <summary>
    /// Slots have to stay public instance fields: a property could not be passed by ref to OpenTab,
    /// and the reflection in Awake would miss it, leaving a dead panel referenced after its scene
    /// has gone.
    /// </summary>
    [NotSceneField]
    public UIPanel? deckCardPanel;
    [NotSceneField]
    public UIPanel? deckItemPanel;
    [NotSceneField]
    public UIPanel? achivementPanel;
    [NotSceneField]
    public UIPanel? shopPanel;
    [NotSceneField]
    public UIPanel? inventoryPanel;
    [NotSceneField]
    public UIPanel? eventPanel;
    [NotSceneField]
    public UIPanel? tradePanel;
    [NotSceneField]
    public UIPanel? clanPanel;
    [NotSceneField]
    public UIPanel? settingPanel;
    /// <summary>
    /// Not a tab, yet it stands in OffPanel's list, so switching to any tab closes it as well.
    /// </summary>
    [NotSceneField]
    public UIPanel? userInfoPanel;
    [NotSceneField]
    public UIPanel? userNamePanel;
    [NotSceneField]
    public UIPanel? deletingAccountConfirmPopup;
    [NotSceneField]
    public UIPanel? userSwitchAccountPanel;
    [NotSceneField]
    public UIPanel? avatarPanel;
    [NotSceneField]
    public UIPanel? activationCodePanel;
    /// <summary>
    /// IsPopup tests this before its two lists, and being alive is enough: its active state is not
    /// looked at.
    /// </summary>
    [NotSceneField]
    public UpdateLogPanel? updateLogPanel;
    /// <summary>
    /// Popups count for IsPopup as long as they are alive, unlike tabs, which must also be active.
    /// A popup that is only deactivated, not destroyed, therefore still makes the home screen count
    /// as covered.
    /// </summary>
    [NotSceneField]
    public UIPanel? cardInfoPanel;
    [NotSceneField]
    public UIPanel? itemInfoPanel;
    [NotSceneField]
    public UIPanel? selectCardPanel;
    [NotSceneField]
    public UIPanel? wikipediaPanel;
    [NotSceneField]
    public UIPanel? chestInfoPanel;
    [NotSceneField]
    public UIPanel? chestOpeningPanel;
    [NotSceneField]
    public UIPanel? arenaInfoPanel;
    [NotSceneField]
    public UIPanel? campInfoPanel;
    [NotSceneField]
    public UIPanel? bossInfoPanel;
    [NotSceneField]
    public UIPanel? dragonInfoPanel;
    [NotSceneField]
    public UIPanel? endlessInfoPanel;
    [NotSceneField]
    public UIPanel? sagaInfoPanel;
    [NotSceneField]
    public UIPanel? sagaBattlePanel;
    [NotSceneField]
    public UIPanel? sagaHistoryPanel;
    [NotSceneField]
    public UIPanel? trophyPanel;
    [NotSceneField]
    public UIPanel? trophyInfoPanel;
    [NotSceneField]
    public UIPanel? trophyHistoryPanel;
    [NotSceneField]
    public UIPanel? trophyRewardPanel;
    [NotSceneField]
    public UIPanel? eventRulePanel;
    [NotSceneField]
    public UIPanel? eventRewardPanel;
    [NotSceneField]
    public UIPanel? userTitleRewardPanel;
    [NotSceneField]
    public UIPanel? rewardAdsPanel;
    /// <summary>
    /// UnLoad does not touch this slot, so the confirmation is still there after it has called
    /// UnLoad itself and goes on to open the shop.
    /// </summary>
    [NotSceneField]
    public UIPanel? battleConfirmPopup;
    /// <summary>
    /// A new popup takes part in UnLoad and IsPopup only when it is added to their lists, and the
    /// two lists differ: this slot and levelUpPanel are in IsPopup's but not in UnLoad's.
    /// </summary>
    [NotSceneField]
    public UIPanel? rankPanel;
    [NotSceneField]
    public UIPanel? mailBoxPanel;
    [NotSceneField]
    public UIPanel? mailOpenPanel;
    [NotSceneField]
    public UIPanel? clanSentMessengePanel;
    [NotSceneField]
    public UIPanel? clanInfoPanel;
    [NotSceneField]
    public UIPanel? clanPlayerProfilePanel;
    [NotSceneField]
    public UIPanel? clanEditInfoPanel;
    [NotSceneField]
    public UIPanel? clanCreateAvatarPanel;
    [NotSceneField]
    public UIPanel? clanSelectRequestCardPanel;
    [NotSceneField]
    public UIPanel? tradeSelectRequestCardPanel;
    [NotSceneField]
    public UIPanel? tradeSelectGiveAwayCardPanel;
    [NotSceneField]
    public UIPanel? tradeSelectTradedCardPanel;
    [NotSceneField]
    public UIPanel? tradeCompletePanel;
    /// <summary>
    /// UnLoad closes this popup, clanWarChoosingPanel and clanWarBattlePanel; IsPopup looks at no
    /// clan-war slot.
    /// </summary>
    [NotSceneField]
    public UIPanel? clanWarInfoPanel;
    [NotSceneField]
    public UIPanel? clanWarSettingDeckPanel;
    [NotSceneField]
    public UIPanel? clanWarChoosingPanel;
    [NotSceneField]
    public UIPanel? clanWarSelectCardPanel;
    [NotSceneField]
    public UIPanel? clanWarRankPanel;
    [NotSceneField]
    public UIPanel? clanWarLeaguePanel;
    [NotSceneField]
    public UIPanel? clanWarHistoryPanel;
    [NotSceneField]
    public UIPanel? clanWarPlayerHistoryPanel;
    [NotSceneField]
    public UIPanel? clanWarBattlePanel;
    [NotSceneField]
    public UIPanel? clanWarRankRewardPanel;
    /// <summary>
    /// UnLoad destroys the object of this panel and of itemBattlePanel directly. Close is not
    /// called on that path, so clean-up that must run before a battle cannot rely on it.
    /// </summary>
    [NotSceneField]
    public UIPanel? cardBattlePanel;
    [NotSceneField]
    public UIPanel? itemBattlePanel;
    [NotSceneField]
    public UIPanel? winPanel;
    [NotSceneField]
    public UIPanel? losePanel;
    [NotSceneField]
    public UIPanel? bossPanel;
    [NotSceneField]
    public UIPanel? levelUpPanel;
    [NotSceneField]
    public UIPanel? userLoginPanel;
    [NotSceneField]
    public UIPanel? userPurchasePanel;
    /// <summary>
    /// Update calls Close at any press while this is alive and checks no time itself, so a minimum
    /// display time has to be enforced inside the popup's Close.
    /// </summary>
    [NotSceneField]
    public MessagePopup? messagePopup;
    /// <summary>
    /// Closed by the same press as messagePopup, just before it, and also by UnLoad, whose list
    /// requires the type to remain a UIPanel.
    /// </summary>
    [NotSceneField]
    public HintPanel? hintPanel;
    /// <summary>
    /// This slot and the three after it are in none of the lists of OffPanel, UnLoad and IsPopup:
    /// changing tabs leaves them open, and they do not count as covering the home screen.
    /// </summary>
    [NotSceneField]
    public DialogPanel? dialogPanel;
    [NotSceneField]
    public UIPanel? tutorialPanel;
    [NotSceneField]
    public UIPanel? battleUI;
    [NotSceneField]
    public RatingWindow? ratingWindow;
}
