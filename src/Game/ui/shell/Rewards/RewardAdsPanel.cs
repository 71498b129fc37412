using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The free-card popup: one card or item, unlocked by a rewarded video (or, for a VIP, a few diamonds) and then
/// collected. Nothing is granted before the unlock, and a popup closed before the video's reward grants nothing.
/// </summary>
public sealed class RewardAdsPanel : UIPanel, IPanelLoad<CardFrameData, bool>
{
    public CardFrameUI? cardFrameUI;
    public Button? watchAd;
    public Button? collectButton;
    public Button? cancelButton;
    public Button? buyButton;
    public Animator? cardPanel;
    [NotSceneField] public CardFrameData cardFrameData = new();
    public GameObject? newIcon;
    public int price;
    public Label? priceText;

    /// <summary>Told once the frame's content was granted (the offering screen starts its wait there).</summary>
    [NotSceneField] public Action? onCollected;

    /// <summary>Set once the video or the purchase unlocked the card.</summary>
    [NotSceneField] public bool unlocked;

    private bool closed;
    private bool collecting;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        watchAd?.OnClick.AddListener(WatchAd);
        collectButton?.OnClick.AddListener(Collect);
        cancelButton?.OnClick.AddListener(Close);
        buyButton?.OnClick.AddListener(OnBuy);
        collectButton?.GameObject.SetActive(false);
        if (watchAd is not null && GameSeams.Videos?.IsVideoAdsReady() != true)
        {
            Grey(watchAd);
        }
    }

    public void Load(CardFrameData data, bool isVip)
    {
        var game = Game;
        if (isVip)
        {
            price = ((game?.myPlayer.level ?? 0) / 2) + 2;
            if (priceText is not null)
            {
                priceText.Text = price.ToString(CultureInfo.CurrentCulture);
            }
            if (buyButton is not null)
            {
                buyButton.Interactable = (game?.myPlayer.diamond ?? 0) >= price;
                if (!buyButton.Interactable)
                {
                    UIManager.instance?.SetMaterialGrey(buyButton.GameObject, false);
                }
            }
            watchAd?.GameObject.SetActive(false);
            buyButton?.GameObject.SetActive(true);
        }
        else
        {
            watchAd?.GameObject.SetActive(true);
            buyButton?.GameObject.SetActive(false);
        }
        cardFrameData = data;
        cardFrameUI?.Load(data, AddType.Plus);
        if (cardFrameUI?.raceIcon is { } race)
        {
            // The offer style of the frame leaves the race mark to its holder: a card shows its race, an item none.
            race.Sprite = data.type == CardFrameType.Card ? AssetManager.instance?.GetCardRaceIcon((int)DataHolder.Card(data.cardId).cardRaceType) : null;
            race.Enabled = race.Sprite is not null;
        }
        var owned = data.type == CardFrameType.Item ? game?.GetNumberPlayerItem(data.cardId) ?? 0 : game?.GetNumberPlayerCard(data.cardId) ?? 0;
        newIcon?.SetActive(owned == 0);
    }

    /// <summary>The video button: counts the ad asked for, then waits for its reward.</summary>
    public void WatchAd()
    {
        if (closed || unlocked || watchAd is not { Interactable: true } || Game is not { } game)
        {
            return;
        }
        game.myPlayer.adDisplayed++;
        Grey(watchAd);
        GameSeams.Videos?.ShowVideoAd(VideoRewardType.FreeCard, WatchedAd);
    }

    /// <summary>The video's reward: the card is unlocked, unless the popup was closed meanwhile.</summary>
    public void WatchedAd()
    {
        if (watchAd.IsAlive())
        {
            watchAd!.GameObject.SetActive(false);
        }
        if (closed || !this.IsAlive() || Game is not { } game)
        {
            return;
        }
        game.myPlayer.adDisplayed++;
        Unlock(game);
    }

    /// <summary>The diamond button of a VIP.</summary>
    public void OnBuy()
    {
        if (closed || unlocked || buyButton is not { Interactable: true } || Game is not { } game)
        {
            return;
        }
        buyButton.GameObject.SetActive(false);
        game.myPlayer.adDisplayed++;
        game.AddDiamond(-price);
        Unlock(game);
    }

    public void Collect()
    {
        if (!unlocked || collecting || closed)
        {
            return;
        }
        collecting = true;
        if (collectButton is not null)
        {
            collectButton.Interactable = false;
        }
        StartRoutine(Collecting());
    }

    private IEnumerator Collecting()
    {
        MusicManager.instance?.PlaySound("Victory");
        Play("Collect");
        if (Game is { } game)
        {
            if (cardFrameData.type == CardFrameType.Item)
            {
                game.AddItem(cardFrameData.cardId, cardFrameData.number);
            }
            else
            {
                game.AddCard(cardFrameData.cardId, cardFrameData.number);
            }
        }
        onCollected?.Invoke();
        yield return null;
        var length = cardPanel?.GetCurrentAnimatorStateInfo(0).Length ?? 0f;
        if (length > 0f)
        {
            yield return new WaitForRealSeconds(length);
        }
        Close();
    }

    public override void Close()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        base.Close();
    }

    private void Unlock(GameManager game)
    {
        unlocked = true;
        Play("Active");
        collectButton?.GameObject.SetActive(true);
        game.SavePlayer();
    }

    private void Play(string state)
    {
        if (cardPanel is not null && cardPanel.HasState(state))
        {
            cardPanel.Play(state);
        }
    }

    private static void Grey(Button button)
    {
        button.Interactable = false;
        UIManager.instance?.SetMaterialGrey(button.GameObject, false);
    }
}
