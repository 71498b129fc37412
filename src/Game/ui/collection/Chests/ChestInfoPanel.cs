/*
 * Shows a PlayerChest's contents and runs the action behind its button. Load fills the labels from
 * ChestRoll.Pack and turns on the sub-panel matching chest.state; Update then keeps the countdown,
 * skip price and video button current. The sub-panel buttons all lead to OpenChest, which switches
 * on the same state: it buys, starts the timer, reaches OnSkip directly or through a confirmation,
 * or asks the backend through OpenWhenDue. These steps share playerChest and cost, so Load has to
 * run before a button can act on a chest.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The chest popup: what a chest holds for its arena, and the one action its state allows: buy, start the timer,
/// skip it for diamonds, speed it up with a video, or open it once the backend's clock says it is due.
/// </summary>
public sealed class ChestInfoPanel : UIPanel, IPanelLoad<PlayerChest>, IPanelReLoad
{
    public const int FreeSkipDialog = 78, SkipTitleDialog = 80, SkipTextDialog = 81, DiamondsDialog = 84, SkipQuestionDialog = 82;
    public const int NotEnoughDiamondsDialog = 85, ConnectionFailedDialog = 282;
    public const int SecondsPerDiamond = 1200, VideoSeconds = 1800;

    [NotSceneField]
    public PlayerChest? playerChest;

    public Image? icon;
    public Label? chestName, arenaText, totalCardText, rareCardNumber, epicCardNumber, legendCardNumber, immortalCardNumber;
    public Label? totalTimeText, coinText, diamondText, skipCostText, buyCostText, timeText;
    public GameObject? onShopPanel, openingPanel, lockPanel, openPanel;
    public GameObject? skipButton;

    /// <summary>
    /// Holds the shop price while the chest is on sale and the diamonds for skipping while it is
    /// opening. OnSkip charges whatever is in it at that moment.
    /// </summary>
    [NotSceneField]
    public int cost;

    public GameObject? containPanel;
    public Button? adButton;
    public GameObject? loadingPanel;
    public Button? closeButton;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        foreach (var panel in new[] { onShopPanel, openingPanel, lockPanel, openPanel })
        {
            // Takes the first Button in each panel, inactive ones included, because the panels may
            // be switched off at this point. One handler is enough since OpenChest decides by the
            // chest's state.
            panel?.GetComponentInChildren<Button>(true)?.OnClick.AddListener(OpenChest);
        }
        adButton?.OnClick.AddListener(WatchAd);
    }

    private static GameManager? Game => GameManager.instance;

    /// <summary>
    /// Runs the whole Load again for the stored chest, so the Item_Info sound plays again too.
    /// </summary>
    public void ReLoad()
    {
        if (playerChest is { } chest)
        {
            Load(chest);
        }
    }

    public void Load(PlayerChest chest)
    {
        MusicManager.instance?.PlaySound("Item_Info");
        playerChest = chest;
        if (chest.arena > 12)
        {
            // The cap is written into the chest itself, so later readers of this record see 12 as
            // well.
            chest.arena = 12;
        }
        var row = DataHolder.Chest(chest.chestId);
        var language = KestroManager.instance?.currentLanguage ?? 0;
        Set(arenaText, ShownName.Of(DataHolder.Arena(chest.arena).languageItem));
        Set(chestName, NameIn(row.languageItem, language));
        var pack = ChestRoll.Pack(row, chest.arena);
        Set(totalCardText, Number(pack.cardNumber));
        Count(rareCardNumber, pack.rareNumber);
        Count(epicCardNumber, pack.epicNumber);
        Count(legendCardNumber, pack.legendNumber);
        Count(immortalCardNumber, pack.immortalNumber);
        if (containPanel.IsAlive())
        {
            // The section for the special rarities disappears when the pack has none of them; the
            // total above still counts its cards.
            containPanel.SetActive(pack.rareNumber != 0 || pack.epicNumber != 0 || pack.legendNumber != 0 || pack.immortalNumber != 0);
        }
        Range(coinText, pack.minGold, pack.maxGold);
        Range(diamondText, pack.minDiamond, pack.maxDiamond);
        if (icon.IsAlive() && AssetManager.instance?.GetChestIcon(chest.chestId) is { } sprite)
        {
            icon.Sprite = sprite;
        }
        // All four are switched off first, because the previous state's panel would otherwise stay
        // visible beside the new one after a reload.
        OffAllPanel();
        switch (chest.state)
        {
            case ChestState.OnShop:
                Show(onShopPanel);
                cost = row.buyPrice;
                Set(buyCostText, Number(row.buyPrice));
                break;
            case ChestState.Locked:
                Show(lockPanel);
                Set(totalTimeText, Utils.instance?.GetTotalTimeChest(ChestUI.LockedSeconds(row, chest)) ?? "");
                totalTimeText?.GameObject.SetActive(true);
                break;
            case ChestState.Opening:
                Show(openingPanel);
                timeText?.GameObject.SetActive(true);
                UpdateSkipCost();
                break;
            case ChestState.Open:
                Show(openPanel);
                break;
        }
        // The video button is hidden in two cases: the configuration sets checkNoAd and the
        // player's haveAd is false, or the publisher reports premium.
        if (adButton.IsAlive() && (Game is { } game && game.dataConfiguration.checkNoAd && !game.myPlayer.haveAd
            || PublishManager.instance is { isPremium: true }))
        {
            adButton.GameObject.SetActive(false);
        }
    }

    /// <summary>One diamond per started 20 minutes left; free while the player has never opened a chest.</summary>
    public static int SkipCost(float secondsLeft) => (int)Math.Ceiling(Math.Max(0, secondsLeft) / SecondsPerDiamond);

    private void UpdateSkipCost()
    {
        if (playerChest is not { } chest)
        {
            return;
        }
        // Partly used blocks of 1200 seconds are charged in full: 5400 seconds left is 4.5 blocks
        // and costs 5, 1200 costs 1, and 0 or less costs 0.
        cost = SkipCost(chest.time.GetTimeRemain());
        // A player with no opened chest sees the free text instead of the number; cost is still
        // computed, but OnSkip does not charge it in that case.
        Set(skipCostText, Game is { myPlayer.chestOpen: > 0 } ? Number(cost) : Game?.GetDialog(FreeSkipDialog) ?? "");
    }

    protected override void Update()
    {
        if (playerChest is { state: ChestState.Opening } chest)
        {
            Set(timeText, chest.time.GetTimeTextRemain());
            // The price follows the countdown frame by frame and is left alone once the time is
            // up.
            if (!chest.time.IsOverTime())
            {
                UpdateSkipCost();
            }
        }
        else
        {
            // Covers the other states and a panel without a chest. Load turns the text on again
            // when the chest starts opening.
            timeText?.GameObject.SetActive(false);
        }
        if (adButton.IsAlive() && UIManager.instance is { } ui)
        {
            // Checked each frame because a video can become ready, or stop being so, while the
            // popup is open. Without a video service the button stays disabled.
            var ready = GameSeams.Videos?.IsVideoAdsReady() == true;
            adButton.Interactable = ready;
            if (ready)
            {
                ui.SetMaterialNull(adButton.GameObject);
            }
            else
            {
                ui.SetMaterialGrey(adButton.GameObject, false);
            }
        }
    }

    public void OpenChest()
    {
        if (playerChest is not { } chest || Game is not { } game)
        {
            return;
        }
        switch (chest.state)
        {
            case ChestState.OnShop:
                ChestPurchase.For(Runtime).OnPurchase(chest.chestId);
                Close();
                break;
            case ChestState.Locked:
                // The state has to change before Load, whose switch reads it to show openingPanel
                // and work out the skip price.
                chest.state = ChestState.Opening;
                chest.time.OnReset();
                Load(chest);
                break;
            case ChestState.Opening:
                // Refreshes cost first, so the question quotes the price for the time left now.
                UpdateSkipCost();
                if (game.myPlayer.chestOpen != 0)
                {
                    var text = string.Join("", game.GetDialog(SkipTextDialog), " ", Number(cost), " ", game.GetDialog(DiamondsDialog), " ",
                        game.GetDialog(SkipQuestionDialog));
                    var confirm = KestroManager.instance?.OnConfirmationPopup(game.GetDialog(SkipTitleDialog), text);
                    // Nothing is paid yet: the diamonds go only when the confirmation's OK button
                    // calls OnSkip.
                    confirm?.okButton?.OnClick.AddListener(OnSkip);
                }
                else
                {
                    OnSkip();
                }
                break;
            case ChestState.Open:
                OpenWhenDue(chest);
                break;
        }
        // Reached from every state, also while a confirmation or the backend's answer is still
        // pending. The later steps therefore refresh the home screen again themselves.
        HomeUI.instance?.Load();
        game.SavePlayer();
    }

    /// <summary>Asks the backend for the time first: the device clock alone never opens a chest.</summary>
    private void OpenWhenDue(PlayerChest chest)
    {
        var button = openPanel?.GetComponentInChildren<Button>(true);
        if (button is not null)
        {
            // Disabled while the request is running, so a second tap cannot start another one.
            // Failure and a chest that is not yet due both enable it again.
            button.Interactable = false;
        }
        loadingPanel?.SetActive(true);
        // Shared by a missing engine and both failure callbacks. The answer can arrive after the
        // popup is gone, hence the check before touching its objects.
        void Failed()
        {
            if (!this.IsAlive())
            {
                return;
            }
            loadingPanel?.SetActive(false);
            if (button is not null)
            {
                button.Interactable = true;
            }
            UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
        }
        if (KestroEngine.instance is not { } engine)
        {
            Failed();
            return;
        }
        engine.CheckConnection(_ =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            // The check refreshed the engine's server time, which every timer reads.
            if (chest.time.IsOverTime())
            {
                MusicManager.instance?.PlaySound("ChestOpen");
                Game?.OpenChest(chest);
                HomeUI.instance?.Load();
                Close();
            }
            else
            {
                // The backend answered but the timer is still running: the button comes back
                // without a message and the chest stays unopened.
                loadingPanel?.SetActive(false);
                if (button is not null)
                {
                    button.Interactable = true;
                }
            }
        }, Failed, Failed);
    }

    public void OnSkip()
    {
        if (playerChest is not { } chest || Game is not { } game)
        {
            return;
        }
        if (game.myPlayer.chestOpen != 0)
        {
            // Too few diamonds ends here with the chest and balance unchanged. A balance equal to
            // cost is enough.
            if (game.GetDiamond() < cost)
            {
                KestroManager.instance?.OnNotificationPopup(NotEnoughDiamondsDialog);
                return;
            }
            game.AddDiamond(-cost);
        }
        game.OpenChest(chest);
        HomeUI.instance?.Load();
        Close();
    }

    public void WatchAd()
    {
        // The counter goes up on the tap, before the video is requested; the timer is shortened
        // only when WatchedAd is called back.
        if (Game is { } game)
        {
            game.myPlayer.adDisplayed++;
        }
        GameSeams.Videos?.ShowVideoAd(VideoRewardType.SpeedUp, WatchedAd);
    }

    /// <summary>A watched video takes 30 minutes off the chest's timer.</summary>
    public void WatchedAd()
    {
        if (!this.IsAlive() || playerChest is not { } chest)
        {
            return;
        }
        // Shortens the duration, not below 0: 3600 seconds becomes 1800, and 1500 becomes 0.
        // Update reads the new time on its next frame.
        var shorter = Math.Max(0f, (float)chest.time.duration - VideoSeconds);
        chest.time.SetDuration(shorter, true);
        Game?.SavePlayer();
    }

    public void OffAllPanel()
    {
        foreach (var panel in new[] { onShopPanel, openingPanel, lockPanel, openPanel })
        {
            panel?.SetActive(false);
        }
    }

    private static void Show(GameObject? panel) => panel?.SetActive(true);

    /// <summary>The name in a language, the first language's where that one is missing.</summary>
    internal static string NameIn(LanguageItem[]? items, int language) =>
        items is not { Length: > 0 } ? "" : items[language >= 0 && language < items.Length && items[language].Name.Length > 0 ? language : 0].Name;

    private static string Number(int n) => n.ToString(CultureInfo.CurrentCulture);

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Hides the label's parent at 0, so the whole entry goes and not just its number.
    /// </summary>
    private static void Count(Label? label, int n)
    {
        if (!label.IsAlive())
        {
            return;
        }
        label.Text = Number(n);
        label.Transform.Parent?.GameObject.SetActive(n > 0);
    }

    /// <summary>
    /// Writes both ends, such as 10-20, and shows the label's parent only when min is above 0.
    /// </summary>
    private static void Range(Label? label, int min, int max)
    {
        if (!label.IsAlive())
        {
            return;
        }
        label.Text = Number(min) + "-" + Number(max);
        label.Transform.Parent?.GameObject.SetActive(min > 0);
    }
}
