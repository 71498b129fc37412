/*
 * Shows one camp, chosen by the campId that Load stores and the battle and item handlers read
 * later. Load fills the texts and item slots, preselects the difficulty through OnMode and opens
 * the modes that the player's arena record allows. Update then follows playerTime to switch the
 * battle button and the countdown. Battle requests the scene first and afterwards resets the
 * timer, which has the same name and length as the one CampUI uses for the building on the map.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The camp popup: the camp's items, the difficulty (the saved one preselected, even when locked here), its rest
/// countdown and the raid that starts "Camp" and rests the camp for 300 s at once.
/// </summary>
public sealed class CampInfoPanel : UIPanel, IPanelLoad<int>
{
    public const int CampWord = 147, HelpDialog = 405;
    public const string HardModeKey = "CampHardMode", PlayedKey = "IsPlayCamp";

    [NotSceneField]
    public int campId;

    public Label? campName;
    public List<Button> modes = [];
    public List<Image> cardBGs = [];
    public List<Image> cardFrames = [];
    public List<Image> cardIcons = [];
    public Button? battle;
    public List<GameObject> locks = [];
    public List<GameObject> hardIcons = [];
    public Label? time;
    public Label? description;
    public Button? helpButton, closeButton;

    /// <summary>
    /// Null until Load has run, which Update treats as a camp that is ready.
    /// </summary>
    [NotSceneField]
    public PlayerTime? playerTime;

    [NotSceneField]
    public bool isBattle;

    protected override void Awake()
    {
        for (var i = 0; i < modes.Count; i++)
        {
            // Each listener needs its own copy of the index, because the loop variable has moved
            // on to modes.Count by the time a button is pressed.
            var mode = i;
            modes[i].OnClick.AddListener(() => OnMode(mode));
        }
        for (var i = 0; i < cardBGs.Count; i++)
        {
            // The slots are plain images, so one without a Button gets one added here to make it
            // pressable.
            var slot = i;
            (cardBGs[i].GetComponent<Button>() ?? cardBGs[i].GameObject.AddComponent<Button>()).OnClick.AddListener(() => OnItemInfo(slot));
        }
        battle?.OnClick.AddListener(Battle);
        helpButton?.OnClick.AddListener(OnHelp);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load(int campId)
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        this.campId = campId;
        var camp = DataHolder.Camp(campId);
        var record = game.GetPlayerArena(campId);
        var language = ModeTexts.Language;
        ModeBuilding.Set(campName, ModeTexts.Name(DataHolder.Arena(campId).languageItem, language) + " " + game.GetDialog(CampWord));
        ModeBuilding.Set(description, ModeTexts.Description(camp.languageItem, language));
        playerTime = game.myPlayer.GetPlayerTime(CampUI.TimerName(campId), CampUI.RestSeconds);
        ModeTexts.BestFitOffFor(description, 3, 12, 18);
        // Falls back to mode 0 when there is no store or no saved value. OnMode does not look at
        // the locks, and it writes the value straight back to the store.
        OnMode(DeviceServices.For(Runtime).Store?.GetInt(HardModeKey) ?? 0);
        for (var i = 0; i < modes.Count; i++)
        {
            ModeBuilding.Set(modes[i].GetComponentInChildren<Label>(true), ModeBuilding.Number(campId + 1));
            // The record's level is the highest open mode: level 1 opens modes 0 and 1 and leaves
            // the rest locked.
            var open = i <= record.level;
            modes[i].Interactable = open;
            modes[i].GetComponentInChildren<Label>(true)?.GameObject.SetActive(open);
            if (i < hardIcons.Count)
            {
                ModeBuilding.Show(hardIcons[i], open);
            }
            if (i < locks.Count)
            {
                ModeBuilding.Show(locks[i], !open);
            }
        }
        // The fourth mode is hidden until level 3, the same level that opens it, so it never
        // appears as a locked button.
        if (modes.Count > 3)
        {
            modes[3].GameObject.SetActive(record.level > 2);
        }
        LoadItems(camp);
        Update();
    }

    private void LoadItems(Camp camp)
    {
        // Hiding every slot first means a camp with three items and five slots shows exactly
        // three, and a camp without an item list shows none.
        foreach (var slot in cardBGs)
        {
            slot.GameObject.SetActive(false);
        }
        var items = camp.itemIds ?? [];
        for (var i = 0; i < cardBGs.Count && i < items.Length; i++)
        {
            cardBGs[i].GameObject.SetActive(true);
            var rarity = (int)DataHolder.Item(items[i]).rareType;
            if (AssetManager.instance is { } assets)
            {
                // When no picture is found for the rarity, the slot keeps the sprite it already
                // has; the same goes for the frame.
                cardBGs[i].Sprite = assets.GetBackGroundCard(rarity) ?? cardBGs[i].Sprite;
                if (i < cardFrames.Count)
                {
                    cardFrames[i].Sprite = assets.GetFrameCard(rarity) ?? cardFrames[i].Sprite;
                }
                if (i < cardIcons.Count)
                {
                    cardIcons[i].Sprite = assets.GetItemIcon(items[i]);
                }
            }
        }
    }

    /// <summary>The battle opens once the camp's rest is over; until then the popup shows the time left.</summary>
    protected override void Update()
    {
        // Comparing with false makes a missing timer count as ready. It also means that not being
        // ready implies a timer exists, which the countdown text below relies on.
        var ready = playerTime?.IsOverTime() != false;
        ModeBuilding.SetUsable(battle, ready);
        if (time.IsAlive())
        {
            time.GameObject.SetActive(!ready);
            time.Text = ready ? "" : playerTime!.GetTimeTextRemain();
        }
    }

    public void OnMode(int id)
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        // The choice is kept twice: in the store for the next time a camp popup opens, and in
        // hardType on the game manager for the running game.
        DeviceServices.For(Runtime).Store?.Set(HardModeKey, id);
        game.hardType = (HardType)id;
        for (var i = 0; i < modes.Count; i++)
        {
            if (i == id)
            {
                UIManager.instance?.SetMaterialNull(modes[i].GameObject);
            }
            else
            {
                UIManager.instance?.SetMaterialGrey(modes[i].GameObject, false);
            }
        }
    }

    public void Battle()
    {
        // The latch is set only after these checks pass, so a press refused for an unready deck
        // can be repeated.
        if (GameManager.instance is not { } game || !ModeBuilding.DeckReady(game) || isBattle)
        {
            return;
        }
        isBattle = true;
        MusicManager.instance?.PlaySound("Battle");
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Camp");
        // The rest starts with the raid, won or not.
        playerTime = game.myPlayer.GetPlayerTime(CampUI.TimerName(campId), CampUI.RestSeconds);
        playerTime.OnReset();
        DeviceServices.For(Runtime).Store?.SetBool(PlayedKey, true);
        Close();
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);

    public void OnItemInfo(int i)
    {
        // The slot index doubles as the item index, so a camp with no list, or with fewer items
        // than slots, has to be caught here.
        var items = DataHolder.Camp(campId).itemIds ?? [];
        if (i >= 0 && i < items.Length)
        {
            UIManager.instance?.OnItemInfoUI(items[i]);
        }
    }
}
