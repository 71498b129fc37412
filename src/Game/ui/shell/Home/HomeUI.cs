using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The home screen of the scene "Home": every arrival makes it anew and its start routine resynchronises the game
/// (badges, chest slots, free chest, tab locks). The tab panels, the chest screens and the rules reach it through
/// <see cref="instance"/> while the scene is loaded.
/// </summary>
public partial class HomeUI : Component, IHomeUI
{
    public static HomeUI? instance => Runtime.Current?.Services.TryGet<HomeUI>().OrNull();

    public const int CollectableDialog = 143, NeedsLoginDialog = 306, InactiveUserDialog = 203;
    public const float FreeChestSeconds = 10800, FirstFreeChestDelay = 600;

    public Label? freeChest;
    public ChestPanel? chestPanel;
    public Button? collectFreeChest;
    public AdFreePanel? adFreePanel;
    public CoinCollector? coinCollector;
    public Label? dataVersion;
    public List<GameObject> buttonNotifications = [];
    public List<Button> buttons = [];
    public UserPanel? userPanel;
    public GameObject? freeChestGlow;
    public List<ArenaUI> arenaUIs = [];
    public List<CampUI> campUIs = [];
    public BossUI? bossUI;
    public DragonUI? dragonUI;
    public EndlessUI? endlessUI;
    public TowerUI? towerUI;
    public SagaUI? sagaUI;
    public TrophyUI? trophyUI;
    public ScrollRect? map;
    public GameObject? arrowPrefab;
    public Button? settingButton;
    public Button? mailButton;

    [NotSceneField]
    public PlayerTime? freeChestTime;

    [NotSceneField]
    public bool isLoad;

    [NotSceneField]
    public bool isBusy;

    [NotSceneField]
    public float time;

    protected override void Awake()
    {
        // Each new home scene takes over from the previous one, which is gone by now.
        if (instance is null)
        {
            Runtime.Services.Register(this);
            Runtime.Services.Register<IHomeUI>(this);
        }
        if (freeChestGlow.IsAlive())
        {
            freeChestGlow.SetActive(false);
        }
        if (freeChest.IsAlive())
        {
            freeChest.Text = "";
        }
        if (collectFreeChest.IsAlive())
        {
            collectFreeChest.Interactable = false;
            collectFreeChest.OnClick.AddListener(CollectFreeChest);
        }
        Action[] handlers = [OnShopPanel, OnDeckPanel, OnItemPanle, OnAchivementPanel, OnInventoryPanel, OnEventPanel, OnTradePanel, OnClanPanel];
        for (var i = 0; i < buttons.Count && i < handlers.Length; i++)
        {
            buttons[i].OnClick.AddListener(handlers[i]);
        }
        settingButton?.OnClick.AddListener(OnSettingPanel);
        mailButton?.OnClick.AddListener(OnMailBoxPanel);
    }

    protected override void Start() => StartRoutine(StartHome());

    protected override void OnDestroy()
    {
        if (Runtime.Services.TryGet<IHomeUI>() == this)
        {
            Runtime.Services.Remove<IHomeUI>();
        }
    }

    private static GameManager? Game => GameManager.instance;

    private static KestroEngine? Engine => KestroEngine.instance;

    /// <summary>Refreshes the collector, the badges and the chest slots, once the player is loaded.</summary>
    public void Load()
    {
        if (Game is not { isLoad: true })
        {
            return;
        }
        coinCollector?.Load();
        CheckNotifcation();
        chestPanel?.Load();
        // The reminders follow the chests and timers just shown (only while the game is in the background).
        NotificationManager.instance?.LoadNotification();
    }

    /// <summary>Shows every badge whose device flag holds true.</summary>
    public void CheckNotifcation()
    {
        foreach (var badge in buttonNotifications)
        {
            if (badge.IsAlive())
            {
                badge.SetActive(false);
            }
        }
        var store = DeviceServices.For(Runtime).Store;
        foreach (var type in Enum.GetValues<NotificationType>())
        {
            var index = (int)type;
            if (index < buttonNotifications.Count && buttonNotifications[index].IsAlive()
                && store is not null && store.TryGet<bool>(GameManager.NotificationKeyPrefix + type, out var on) && on)
            {
                buttonNotifications[index].SetActive(true);
            }
        }
    }

    /// <summary>Marks the tab button of the visible tab "Active", the others "Idle".</summary>
    public void OnCheckButton()
    {
        var ui = UIManager.instance;
        UIPanel?[] tabs = ui is null ? [] : [ui.shopPanel, ui.deckCardPanel, ui.deckItemPanel, ui.achivementPanel,
            ui.inventoryPanel, ui.eventPanel, ui.tradePanel, ui.clanPanel];
        for (var i = 0; i < buttons.Count; i++)
        {
            var shown = i < tabs.Length && tabs[i].IsAlive() && tabs[i]!.GameObject.ActiveSelf;
            if (buttons[i].IsAlive() && buttons[i].GetComponent<Animator>() is { } animator)
            {
                animator.Play(shown ? "Active" : "Idle");
            }
        }
    }

    /// <summary>Locks the tabs the player may not use yet, greyed; unlocks the others.</summary>
    public void CheckButtons()
    {
        if (Game is not { } game || UIManager.instance is not { } ui || buttons.Count < 8)
        {
            return;
        }
        var player = game.myPlayer;
        if (player.arenaId < 3)
        {
            Lock(ui, buttons[4]);
            Lock(ui, buttons[5]);
        }
        else
        {
            buttons[4].Interactable = true;
            buttons[5].Interactable = true;
        }
        if (game.HavePlayerItem(ItemType.Piece) || game.HavePlayerItem(ItemType.Key) || game.HavePlayerItem(ItemType.Token))
        {
            Unlock(ui, buttons[4]);
        }
        if (player.arenaId < 4)
        {
            Lock(ui, buttons[6]);
        }
        else
        {
            Unlock(ui, buttons[6]);
        }
        if (player.level >= game.dataConfiguration.minLevelJoinClan && game.isLogin)
        {
            Unlock(ui, buttons[7]);
        }
        else
        {
            Lock(ui, buttons[7]);
        }
    }

    private static void Lock(UIManager ui, Button button)
    {
        button.Interactable = false;
        ui.SetMaterialGrey(button.GameObject, false);
    }

    private static void Unlock(UIManager ui, Button button)
    {
        button.Interactable = true;
        ui.SetMaterialNull(button.GameObject);
    }

    public void SetDataVersion(string text)
    {
        if (dataVersion.IsAlive())
        {
            dataVersion.Text = text;
        }
    }

    public void ResetCoinCollector() => coinCollector?.Reset();
}
