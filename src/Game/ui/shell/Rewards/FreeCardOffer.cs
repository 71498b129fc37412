using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The home screen's free card: every few hours it offers the player a card of the arenas reached, unlocked by a
/// rewarded video (a VIP pays a few diamonds instead) in the free-card popup. Between offers it counts down.
/// </summary>
public sealed class FreeCardOffer : Component
{
    public const string TimerName = "FreeCard";
    public const float Cooldown = 14400f;
    public const int CopiesOffered = 2;
    public const int FreeCardDialog = 78;

    public Button? button;
    public Label? time;
    public Image? cardIcon;

    private float tick = 1f;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake() => button?.OnClick.AddListener(Open);

    protected override void Update()
    {
        tick += Runtime.Time.UnscaledDeltaTime;
        if (tick < 1f)
        {
            return;
        }
        tick = 0f;
        Refresh();
    }

    /// <summary>The button is live once the wait is over; the label shows the wait or the offer's name.</summary>
    public void Refresh()
    {
        if (Game is not { isLoad: true } game)
        {
            return;
        }
        var timer = game.myPlayer.GetPlayerTime(TimerName, Cooldown);
        var open = timer.IsOverTime();
        if (button is not null && button.Interactable != open)
        {
            button.Interactable = open;
            if (open)
            {
                UIManager.instance?.SetMaterialNull(button.GameObject);
            }
            else
            {
                UIManager.instance?.SetMaterialGrey(button.GameObject, false);
            }
        }
        if (time is not null)
        {
            time.Text = open ? game.GetDialog(FreeCardDialog) : timer.GetTimeTextRemain();
        }
        if (cardIcon is not null && Offer(game) is { } offer && cardIcon.Sprite is null)
        {
            cardIcon.Sprite = CollectionLook.CardIcon(offer.cardId);
        }
    }

    /// <summary>Opens the popup with today's card; collecting it starts the next wait.</summary>
    public void Open()
    {
        MusicManager.instance?.PlaySound("Button");
        if (Game is not { isLoad: true } game || UIManager.instance is not { } ui || Offer(game) is not { } offer)
        {
            return;
        }
        var timer = game.myPlayer.GetPlayerTime(TimerName, Cooldown);
        if (!timer.IsOverTime())
        {
            return;
        }
        ui.OnRewardAdsPanel(offer, game.GetPlayerSeason().isVip);
        if (ui.rewardAdsPanel.OrNull() is RewardAdsPanel panel)
        {
            panel.onCollected = () =>
            {
                timer.OnReset();
                game.SavePlayer();
                if (cardIcon is not null)
                {
                    cardIcon.Sprite = null;
                }
                Refresh();
            };
        }
    }

    /// <summary>
    /// The card offered: of the rare unit cards in the pools of the arenas reached, the one the player holds the
    /// fewest copies of (a new card first), lowest id on a tie; a common one when no rare card is there.
    /// </summary>
    public static CardFrameData? Offer(GameManager game)
    {
        var arenas = DataHolder.Arenas()?.GetDataCount() ?? 0;
        var pool = new List<Card>();
        for (var a = 0; a <= game.myPlayer.arenaId && a < arenas; a++)
        {
            foreach (var id in DataHolder.Arena(a).cardIds ?? [])
            {
                if (id >= 0 && DataHolder.Card(id) is { isAvailable: true, cardType: CardType.Unit } card)
                {
                    pool.Add(card);
                }
            }
        }
        var pick = Pick(game, pool, RareType.Rare) ?? Pick(game, pool, RareType.Common);
        return pick is null ? null : new CardFrameData(pick.iD, CardFrameType.Card, CopiesOffered);
    }

    private static Card? Pick(GameManager game, List<Card> pool, RareType rare) =>
        pool.Where(c => c.rareType == rare)
            .OrderBy(c => game.GetNumberPlayerCard(c.iD))
            .ThenBy(c => c.iD)
            .FirstOrDefault();
}
