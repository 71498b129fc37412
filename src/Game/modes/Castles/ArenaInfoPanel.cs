/*
 * Shows one castle's details and starts its battle. Awake wires the buttons once; Load then fills
 * the panel for a given castle, sets which difficulties are open and picks a starting one through
 * OnMode, which writes the choice to the game manager's hardType. Battle runs the checks and hands
 * over to OnBattle, which counts the battle, saves and loads the scene. The arenaId field set by
 * Load ties these steps together, so Load has to run before a battle or a card is chosen.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The castle popup: the castle's cards, a difficulty to choose among the open ones, and the battle button that
/// starts "Arena&lt;id&gt;" once the deck is full and the day's campaign battles are not used up.
/// </summary>
public sealed class ArenaInfoPanel : UIPanel, IPanelLoad<int>
{
    /// <summary>
    /// Ids of dialog texts, looked up through GetDialog or handed to the popups. LockedDialog and
    /// CastleWord are joined with a stage label to make the text for a castle the player has not
    /// reached.
    /// </summary>
    public const int DeckNotFullDialog = 27, DailyCapDialog = 324, SlotsFullDialog = 26, LockedDialog = 162, CastleWord = 24,
        NotOpenYetDialog = 174, HelpDialog = 406;

    /// <summary>
    /// Set by Load and read later by LoadCards, OnCardInfo and OnBattle, where it becomes part of
    /// the scene name.
    /// </summary>
    [NotSceneField]
    public int arenaId;

    public Label? arenaName, arenaDescription;
    /// <summary>
    /// Position is the difficulty: OnMode casts it to HardType, and locks and hardIcons are matched
    /// to it by the same index.
    /// </summary>
    public List<Button> modes = [];
    /// <summary>
    /// cardBGs, cardIcons and cardFrames run in parallel, one entry per card slot. The icon and
    /// frame lists may be shorter; LoadCards checks their length.
    /// </summary>
    public List<Image> cardBGs = [];
    public List<Image> cardIcons = [];
    public List<Image> cardFrames = [];

    /// <summary>Slot background and frame per rarity (index = rarity).</summary>
    public List<Sprite> bgIcons = [], frameIcons = [];
    public Button? battle;
    /// <summary>
    /// Load reads these back through ActiveSelf to choose the starting difficulty, so their
    /// visibility is state as well as decoration.
    /// </summary>
    public List<GameObject> locks = [];
    public List<GameObject> hardIcons = [];
    public Label? battleNumber;

    [NotSceneField]
    public PlayerArena? playerArena;

    public Image? bg;
    public Label? unlock;
    public Button? helpButton, closeButton;

    /// <summary>Set once a battle is starting; a second press starts nothing.</summary>
    [NotSceneField]
    public bool isBattle;

    // The description's sizing as the template sets it.
    private bool descriptionBestFit;

    protected override void Awake()
    {
        // Kept before Load first changes BestFit, so that a later Load in another language can
        // return to the template's setting.
        descriptionBestFit = arenaDescription?.BestFit ?? false;
        for (var i = 0; i < modes.Count; i++)
        {
            // Each listener needs its own copy; capturing i itself would give every button the
            // value left when the loop ends.
            var mode = i;
            modes[i].OnClick.AddListener(() => OnMode(mode));
        }
        for (var i = 0; i < cardBGs.Count; i++)
        {
            // The slot number is captured, not a card id, because the cards change with each Load.
            // A slot without a Button gets one here.
            var slot = i;
            (cardBGs[i].GetComponent<Button>() ?? cardBGs[i].GameObject.AddComponent<Button>()).OnClick.AddListener(() => OnCardInfo(slot));
        }
        battle?.OnClick.AddListener(Battle);
        helpButton?.OnClick.AddListener(OnHelp);
        closeButton?.OnClick.AddListener(Close);
    }

    private static GameManager? Game => GameManager.instance;

    public void Load(int arenaId)
    {
        if (Game is not { } game || UIManager.instance is not { } ui)
        {
            return;
        }
        // Comes before LoadCards, which reads the field to decide whether the cards are grey.
        this.arenaId = arenaId;
        // Makes and saves a record when the castle has none, so merely opening the popup can write
        // the player's save.
        playerArena = CastleProgress.Arena(game, arenaId);
        var row = DataHolder.Arena(arenaId);
        var language = KestroManager.instance?.currentLanguage ?? 0;
        // Only the China publisher gets the name in the current language; otherwise entry 0 is
        // used. The description below follows the language for every publisher.
        Set(arenaName, ChestInfoPanel.NameIn(row.languageItem, PublishManager.instance is { publisher: Publisher.China } ? language : 0));
        Set(arenaDescription, DescriptionIn(row, language));
        if (arenaDescription.IsAlive())
        {
            // Best fit shrinks these scripts' long lines too far: they wrap at their own size instead.
            arenaDescription.BestFit = descriptionBestFit && !NoBestFitLanguages.Contains(language);
        }
        Set(battleNumber, Number(game.myPlayer.campaignBattle) + "/" + Number(game.dataConfiguration.maxBattle));
        if (bg.IsAlive())
        {
            // One background picture is reused for each castle, so nothing of an earlier castle stays behind.
            bg.Sprite = Runtime.Resources.Load<Sprite>("BG/arena" + arenaId.ToString(CultureInfo.InvariantCulture)) ?? bg.Sprite;
            ui.SetMaterialNull(bg.GameObject);
        }
        for (var i = 0; i < modes.Count; i++)
        {
            // Each button shows its own difficulty's stage. With castle id 2 and 60 health left,
            // the stage is (1000 - 600) / 100 = 4 and the label "3-5"; a cleared difficulty has
            // stage 9 and reads "3-10".
            Set(modes[i].GetComponentInChildren<Label>(true), ArenaUI.Label(arenaId, CastleProgress.Stage(playerArena, i)));
        }
        if (modes.Count > 3)
        {
            // The fourth difficulty stays hidden until the castle's level reaches 3.
            modes[3].GameObject.SetActive(playerArena.level > 2);
        }
        var locked = CastleProgress.IsLocked(game, arenaId);
        if (locked)
        {
            OffMode();
            if (battle.IsAlive())
            {
                battle.Interactable = false;
                ui.SetMaterialGrey(battle.GameObject, false);
            }
            for (var i = 0; i < modes.Count; i++)
            {
                SetDifficultyOpen(i, false);
            }
            if (bg.IsAlive())
            {
                ui.SetMaterialGrey(bg.GameObject, false);
            }
            if (unlock.IsAlive())
            {
                unlock.GameObject.SetActive(true);
                // Release is tested first, so a castle that is both unreleased and unreached reads
                // as not open yet. For an unreached castle with id 4 the text ends in "5-1", the
                // stage that opens it.
                unlock.Text = game.dataConfiguration.unlockCastleId < arenaId
                    ? game.GetDialog(NotOpenYetDialog)
                    : game.GetDialog(LockedDialog) + " " + game.GetDialog(CastleWord) + " " + Number(arenaId + 1) + "-1";
            }
        }
        else
        {
            // Undoes what a locked castle shown earlier on this panel left behind.
            if (battle.IsAlive())
            {
                battle.Interactable = true;
                ui.SetMaterialNull(battle.GameObject);
            }
            unlock?.GameObject.SetActive(false);
            for (var i = 0; i < modes.Count; i++)
            {
                // For castle id 2 with the player at castle id 5, the difference is 3, so
                // difficulties 0 to 2 are open and 3 is not. For castle id 8 at level 1,
                // difficulties 0 and 1 are open.
                SetDifficultyOpen(i, IsDifficultyOpen(game.myPlayer.arenaId, arenaId, playerArena.level, i));
            }
        }
        LoadCards(game, ui, row);
        // Must follow the SetDifficultyOpen loops, because the choice depends on which locks are
        // showing.
        OnMode(DefaultDifficulty(playerArena.level, i => i < locks.Count && locks[i].IsAlive() && locks[i].ActiveSelf));
    }

    /// <summary>
    /// Legend once all four are cleared, even while its lock shows; otherwise the cleared level itself, or one
    /// lower when that difficulty is still locked.
    /// </summary>
    public static int DefaultDifficulty(int level, Func<int, bool> lockShown)
    {
        // Level 4 has no button of its own, so it is mapped to 3 before any lock is asked about.
        if (level > 3)
        {
            return 3;
        }
        // Castle id 2 at level 2 with the player at castle id 4 has difficulty 2 locked, since 2
        // is not below 4 - 2, so 1 is chosen.
        return lockShown(level) ? Math.Max(0, level - 1) : level;
    }

    /// <summary>Languages (positions in the enabled list) whose description is not shrunk to fit.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> NoBestFitLanguages = [3, 12, 18];

    /// <summary>Castles 8 on open a difficulty by cleared level; earlier ones once the player is that many castles further on.</summary>
    public static bool IsDifficultyOpen(int playerArenaId, int arenaId, int level, int difficulty) =>
        arenaId >= 8 ? difficulty <= level : difficulty == 0 || difficulty < playerArenaId - arenaId;

    /// <summary>
    /// Button, stage label and icon appear together and the lock takes the opposite state. The icon
    /// and lock lists may be shorter than modes.
    /// </summary>
    private void SetDifficultyOpen(int i, bool open)
    {
        modes[i].Interactable = open;
        modes[i].GetComponentInChildren<Label>(true)?.GameObject.SetActive(open);
        if (i < hardIcons.Count && hardIcons[i].IsAlive())
        {
            hardIcons[i].SetActive(open);
        }
        if (i < locks.Count && locks[i].IsAlive())
        {
            locks[i].SetActive(!open);
        }
    }

    private void LoadCards(GameManager game, UIManager ui, Arena row)
    {
        // Hides all slots first, so a castle with fewer cards shows none of the previous castle's.
        foreach (var slot in cardBGs)
        {
            slot.GameObject.SetActive(false);
        }
        var cards = row.cardIds ?? [];
        for (var i = 0; i < cardBGs.Count && i < cards.Length; i++)
        {
            cardBGs[i].GameObject.SetActive(true);
            var card = DataHolder.Card(cards[i]);
            var rarity = (int)card.rareType;
            var assets = AssetManager.instance;
            // The panel's own sprite for the rarity is preferred, the asset manager covers
            // rarities beyond the list, and the present picture stays when neither gives one.
            cardBGs[i].Sprite = (rarity < bgIcons.Count ? bgIcons[rarity] : assets?.GetBackGroundCard(rarity)) ?? cardBGs[i].Sprite;
            if (i < cardFrames.Count && cardFrames[i].IsAlive() && rarity < frameIcons.Count)
            {
                cardFrames[i].Sprite = frameIcons[rarity];
            }
            if (i < cardIcons.Count && assets is not null)
            {
                cardIcons[i].Sprite = assets.GetCardIcon(cards[i]);
            }
            // Only an unreleased castle greys its cards. One the player has merely not reached
            // keeps them in colour, and OnCardInfo lets them be opened.
            if (game.dataConfiguration.unlockCastleId < arenaId)
            {
                ui.SetMaterialGrey(cardBGs[i].GameObject, false);
            }
            else
            {
                ui.SetMaterialNull(cardBGs[i].GameObject);
            }
        }
    }

    /// <summary>
    /// Sets the difficulty for the coming battle and marks it by greying every other button.
    /// Interactable is left alone, so a locked button stays locked.
    /// </summary>
    public void OnMode(int id)
    {
        if (Game is not { } game || UIManager.instance is not { } ui)
        {
            return;
        }
        game.hardType = (HardType)id;
        for (var i = 0; i < modes.Count; i++)
        {
            if (i == id)
            {
                ui.SetMaterialNull(modes[i].GameObject);
            }
            else
            {
                ui.SetMaterialGrey(modes[i].GameObject, false);
            }
        }
    }

    public void OffMode()
    {
        foreach (var mode in modes)
        {
            mode.Interactable = false;
            UIManager.instance?.SetMaterialGrey(mode.GameObject, false);
        }
    }

    /// <summary>
    /// The checks go from deck to daily cap to chest room. The first two end the attempt; a lack of
    /// chest room only asks for confirmation.
    /// </summary>
    public void Battle()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (!game.IsFullCardDeck())
        {
            var popup = KestroManager.instance?.OnNotificationPopup(DeckNotFullDialog);
            // Confirming leads to the deck panel, where the missing cards can be added.
            popup?.okButton?.OnClick.AddListener(() =>
            {
                UIManager.instance?.UnLoad();
                UIManager.instance?.OnDeckCardPanel();
            });
            return;
        }
        MusicManager.instance?.PlaySound("Battle");
        if (game.myPlayer.campaignBattle >= game.dataConfiguration.maxBattle)
        {
            KestroManager.instance?.OnNotificationPopup(DailyCapDialog);
            return;
        }
        if (game.CanReceiveChest())
        {
            OnBattle();
            return;
        }
        var confirm = KestroManager.instance?.OnConfirmationPopup(SlotsFullDialog);
        confirm?.okButton?.OnClick.AddListener(OnBattle);
    }

    /// <summary>
    /// Reached directly or from the confirmation's OK button, so the isBattle guard sits here: a
    /// repeated call neither counts nor loads twice.
    /// </summary>
    public void OnBattle()
    {
        if (isBattle || Game is not { } game)
        {
            return;
        }
        isBattle = true;
        // Counted and saved before the scene loads, so a battle that is left early still uses up
        // one of the day's.
        game.myPlayer.campaignBattle++;
        game.SavePlayer();
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Arena" + arenaId.ToString(CultureInfo.InvariantCulture));
        Close();
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);

    public void OnCardInfo(int i)
    {
        // Matches the grey look in LoadCards: cards of an unreleased castle do not open.
        if (Game is not { } game || game.dataConfiguration.unlockCastleId < arenaId)
        {
            return;
        }
        var cards = DataHolder.Arena(arenaId).cardIds ?? [];
        if (i >= 0 && i < cards.Length)
        {
            UIManager.instance?.OnCardInfoUI(cards[i]);
        }
    }

    /// <summary>
    /// A language out of range or with an empty description falls back to entry 0; with no entries
    /// at all the text is empty.
    /// </summary>
    private static string DescriptionIn(Arena row, int language) =>
        row.languageItem is not { Length: > 0 } items ? ""
        : items[language >= 0 && language < items.Length && items[language].Description.Length > 0 ? language : 0].Description;

    /// <summary>
    /// Follows the player's number format, so it is for display only; scene and resource names use
    /// the invariant culture.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.CurrentCulture);

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
