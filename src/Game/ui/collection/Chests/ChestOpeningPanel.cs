/*
 * Plays the chest opening as one coroutine, Open, which Start launches; Load must have stored the
 * chest before the first tap, when Open reads it. OnClick only lowers isWait, WaitForTap holds the
 * routine until it is down, and the steps raise it again for the next tap. The rewards are rolled
 * once, after the first tap. cardIds and cardCounts collect the card groups as they are shown,
 * ShowSummary lists them, and Grant credits from the same data, saves and closes.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The chest opening: the chest is tapped open, then coins, diamonds and each card group are revealed tap by tap.
/// Nothing is credited until the last tap; closing earlier (a reload) grants nothing and the chest stays.
/// </summary>
public sealed class ChestOpeningPanel : UIPanel, IPanelLoad<PlayerChest>
{
    [NotSceneField]
    public PlayerChest? playerChest;

    public Image? icon;
    public Label? chestName, arenaText;
    public Animator? cardAnimator, chestAnimator;
    public GameObject? summaryBox;
    public Label? cardNameText, rareText, cardLevelText, cardNumberText;
    public Label? coinNumberText, diamondNumberText, cardReceivedText;
    public Image? cardIcon, cardProgress;
    public GameObject? newIcon, upgradeIcon;
    public Label? summaryText, tapHint;

    /// <summary>The summary's coin and diamond amounts; the parent object of each is its box, with its icon.</summary>
    public Label? cardOpeningCoin, cardOpeningDiamond;
    public Button? tapArea;

    /// <summary>
    /// Runs parallel to cardCounts: entry i of both describes one revealed group, so the two must
    /// grow together.
    /// </summary>
    [NotSceneField]
    public List<int> cardIds = [];

    [NotSceneField]
    public List<int> cardCounts = [];

    /// <summary>
    /// True while a tap is still awaited. It starts true so that the closed chest waits for its
    /// opening tap.
    /// </summary>
    [NotSceneField]
    public bool isWait = true;

    /// <summary>The roll, made at the opening tap.</summary>
    [NotSceneField]
    public ChestRoll? roll;

    /// <summary>True once the rewards went to the player.</summary>
    [NotSceneField]
    public bool granted;

    protected override void Awake() => tapArea?.OnClick.AddListener(OnClick);

    private static GameManager? Game => GameManager.instance;

    public void Load(PlayerChest chest)
    {
        playerChest = chest;
        var row = DataHolder.Chest(chest.chestId);
        Set(arenaText, ShownName.Of(DataHolder.Arena(chest.arena).languageItem));
        Set(chestName, ChestInfoPanel.NameIn(row.languageItem, KestroManager.instance?.currentLanguage ?? 0));
        if (icon.IsAlive() && AssetManager.instance?.GetChestIcon(chest.chestId) is { } closed)
        {
            icon.Sprite = closed;
        }
    }

    protected override void Start() => StartRoutine(Open());

    /// <summary>
    /// Carries no meaning of its own; which step a tap completes depends on where Open is waiting.
    /// </summary>
    public void OnClick() => isWait = false;

    /// <summary>
    /// Returns at once if the flag is already down, so a tap made during a preceding pause or count
    /// counts here.
    /// </summary>
    private IEnumerator WaitForTap()
    {
        while (isWait)
        {
            yield return null;
        }
    }

    private IEnumerator Open()
    {
        summaryBox?.SetActive(false);
        Reward(null, "");
        Play(chestAnimator, "Appear");
        yield return new WaitForRealSeconds(1);
        yield return WaitForTap();
        // Without a chest or a GameManager the routine ends before anything is rolled, and the
        // panel stays open.
        if (playerChest is not { } chest || Game is not { } game)
        {
            yield break;
        }
        // Display and credit both read this one result, so what the player sees is what Grant pays
        // out.
        roll = ChestRoll.Roll(game, chest);
        if (icon.IsAlive() && AssetManager.instance?.GetOpenChestIcon(chest.chestId) is { } opened)
        {
            icon.Sprite = opened;
        }

        if (roll.coins >= 1)
        {
            MusicManager.instance?.PlaySound("CardFly");
            Reward(PriceSprite(PriceType.Coin), "");
            yield return new WaitForRealSeconds(0.5f);
            MusicManager.instance?.PlaySound("CoinCollect");
            // Must be raised before CountUp, whose loop runs only while it is true. A tap during
            // the count lowers it, which finishes the number and also satisfies the wait below.
            isWait = true;
            yield return CountUp(coinNumberText ?? cardNumberText, roll.coins);
            yield return WaitForTap();
        }
        if (roll.diamonds >= 1)
        {
            MusicManager.instance?.PlaySound("CardFly");
            Reward(PriceSprite(PriceType.Diamond), "");
            yield return new WaitForRealSeconds(0.5f);
            MusicManager.instance?.PlaySound("CoinCollect");
            isWait = true;
            // No wait follows here: the tap that leaves the diamonds is awaited at the top of the
            // card loop, or before the summary if there are no cards.
            yield return CountUp(diamondNumberText ?? cardNumberText, roll.diamonds);
        }
        yield return new WaitForRealSeconds(0.3f);

        foreach (var (rarity, cardId, copies) in roll.groups)
        {
            // Waits for the tap that dismisses the previous reward, not this one. With no coins
            // and no diamonds the flag is still down from the opening tap, so the first group
            // appears without another.
            yield return WaitForTap();
            isWait = true;
            MusicManager.instance?.PlaySound("CardFly");
            Play(cardAnimator, rarity switch
            {
                RareType.Common or RareType.Rare => "Appear_Normal",
                RareType.Epic => "Appear_Epic",
                _ => "Appear_Legend",
            });
            SetIcon(game, cardId, copies);
            cardIds.Add(cardId);
            cardCounts.Add(copies);
            yield return new WaitForRealSeconds(0.3f);
        }

        // The tap that leaves the last reward; the one after the summary is what leads to Grant.
        yield return WaitForTap();
        ShowSummary(game);
        isWait = true;
        yield return WaitForTap();
        Grant(game, chest);
    }

    /// <summary>Counts up to <paramref name="amount"/> in at most 1.5 s; a tap shows the full amount at once.</summary>
    private IEnumerator CountUp(Label? label, int amount)
    {
        // A tenth of a second per unit up to the cap: 5 takes 0.5 s, and 15 or more takes 1.5 s.
        var limit = Math.Min(0.1f * amount, 1.5f);
        var shown = 0f;
        for (var elapsed = 0f; elapsed < limit && isWait; elapsed += Runtime.Time.UnscaledDeltaTime)
        {
            // Adds the frame's share of the amount, so 300 over 1.5 s rises by 200 a second.
            // Unscaled time keeps it running when the game's time scale is 0.
            shown = Math.Min(amount, shown + amount * Runtime.Time.UnscaledDeltaTime / limit);
            Set(label, "x " + ((int)shown).ToString(CultureInfo.CurrentCulture));
            yield return null;
        }
        Set(label, "x " + amount.ToString(CultureInfo.CurrentCulture));
    }

    private void SetIcon(GameManager game, int cardId, int copies)
    {
        var card = DataHolder.Card(cardId);
        newIcon?.SetActive(false);
        upgradeIcon?.SetActive(false);
        // Has to come before the labels below, because Reward blanks them and hides the progress
        // box.
        Reward(AssetManager.instance?.GetCardIcon(cardId), "x " + copies.ToString(CultureInfo.CurrentCulture));
        Set(cardNameText, ShownName.Of(DataHolder.Unit(card.unitId).languageItem));
        Set(rareText, game.GetRareTypeText(card.rareType));
        Set(cardLevelText, game.GetDialog(34) + " " + (game.GetCardLevel(cardId) + 1).ToString(CultureInfo.CurrentCulture));
        var owned = game.GetPlayerCard(cardId) is not null;
        // The roll is not credited yet, so its copies are added to the stored number for display:
        // 6 held plus 4 rolled against a need of 10 reads 10/10 and fills the bar.
        var have = game.GetNumberPlayerCard(cardId) + copies;
        var required = game.GetCardNumberUpgradeRequire(cardId);
        Set(cardNumberText, have.ToString(CultureInfo.CurrentCulture) + "/" + required.ToString(CultureInfo.CurrentCulture));
        cardProgress?.Transform.Parent?.GameObject.SetActive(true);
        if (cardProgress.IsAlive())
        {
            cardProgress.FillAmount = required == 0 ? 1 : Math.Min(1, have / (float)required);
        }
        newIcon?.SetActive(!owned);
        // A card the player does not own yet gets only the new icon, even if the rolled copies
        // already meet the need.
        upgradeIcon?.SetActive(owned && have >= required);
    }

    private void ShowSummary(GameManager game)
    {
        // Hides the card display so that it does not cover the summary.
        cardAnimator?.GameObject.SetActive(false);
        if (roll is null)
        {
            return;
        }
        var lines = new List<string>();
        ShowAmount(cardOpeningCoin, roll.coins);
        ShowAmount(cardOpeningDiamond, roll.diamonds);
        for (var i = 0; i < cardIds.Count; i++)
        {
            lines.Add(ShownName.Of(DataHolder.Unit(DataHolder.Card(cardIds[i]).unitId).languageItem) + " x " + cardCounts[i].ToString(CultureInfo.CurrentCulture));
        }
        Set(summaryText, string.Join("\n", lines));
        summaryBox?.SetActive(true);
    }

    /// <summary>
    /// An amount of 0 hides the label's parent box, so the summary shows only what was won.
    /// </summary>
    private static void ShowAmount(Label? amount, int value)
    {
        if (!amount.IsAlive())
        {
            return;
        }
        amount.Text = "+" + value.ToString(CultureInfo.CurrentCulture);
        amount.Transform.Parent?.GameObject.SetActive(value > 0);
    }

    private void Grant(GameManager game, PlayerChest chest)
    {
        if (roll is null)
        {
            return;
        }
        game.AddCoin(roll.coins);
        game.AddDiamond(roll.diamonds);
        for (var i = 0; i < cardIds.Count; i++)
        {
            game.AddCard(cardIds[i], cardCounts[i]);
        }
        // The chest goes together with the credits and before the save below, so the saved player
        // has the rewards and no longer the chest.
        game.RemoveChest(chest);
        granted = true;
        HomeUI.instance?.Load();
        if (UIManager.instance is { } ui && tapArea.IsAlive())
        {
            ui.SpawnCoin(roll.coins, tapArea.Transform.Position);
            ui.SpawnDiamond(roll.diamonds, tapArea.Transform.Position);
        }
        game.SavePlayer();
        // Comes last because Close stops the routine that is running this method.
        Close();
    }

    public override void Close()
    {
        // Stops Open wherever it is waiting, so an early close can no longer reach Grant.
        StopAllRoutines();
        // The tutorial is checked only for a player still in arena 0, after a finished opening and
        // an early close alike.
        if (GameSeams.Tutorial is { } tutorial && Game is { myPlayer.arenaId: 0 })
        {
            tutorial.CheckTutorial();
        }
        base.Close();
    }

    /// <summary>Shows one reward: its picture and its amount.</summary>
    private void Reward(BattleKit.Platform.Rendering.Sprite? sprite, string amount)
    {
        if (cardIcon.IsAlive())
        {
            cardIcon.Sprite = sprite;
            cardIcon.GameObject.SetActive(sprite is not null);
        }
        Set(cardReceivedText, amount);
        // Clears what the previous reward left behind. SetIcon fills these again for a card, and
        // CountUp writes to cardNumberText when the coin or diamond label is missing.
        Set(cardNumberText, "");
        Set(cardNameText, "");
        Set(rareText, "");
        Set(cardLevelText, "");
        cardProgress?.Transform.Parent?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Without an icon from the asset manager, the sprite is loaded by the enum name, for example
    /// Icon/Prices/Coin.
    /// </summary>
    private BattleKit.Platform.Rendering.Sprite? PriceSprite(PriceType type) =>
        AssetManager.instance?.GetPriceIcon(type) ?? Runtime.Resources.Load<BattleKit.Platform.Rendering.Sprite>("Icon/Prices/" + type);

    private static void Play(Animator? animator, string state)
    {
        // An animator that lacks the state is left as it is instead of being told to play it.
        if (animator.IsAlive() && animator.HasState(state))
        {
            animator.Play(state);
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
