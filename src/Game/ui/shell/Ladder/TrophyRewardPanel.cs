/*
 * Draws the season's reward track and lets the player collect from it. Load takes the steps from
 * TrophyRoad, creates a tile for each ordinary step under the free or VIP anchor, and fills the
 * tiles already placed in endSeasonItem with the final ones. Fill sets each tile's state through
 * IsCollected and CanCollect, and a collected tile reports back through OnReward. Skip pays for
 * wins and then rebuilds the track with Clear followed by Load, in that order, because Load only
 * adds tiles. Update keeps the season countdown running on the server clock.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The trophy road of the season: a free row, a VIP row and the final rewards, each step collectable once its
/// wins are reached (VIP steps only in a VIP season); ten wins can be bought for 50 diamonds. Closing it goes back
/// to the season popup.
/// </summary>
public class TrophyRewardPanel : UIPanel, IPanelLoad
{
    public const int NotEnoughDiamondsDialog = 85;
    public const int SkipConfirmDialog = 225;

    public Transform? anchor;
    public Transform? vipAnchor;
    public Transform? progressAnchor;
    public Label? trophy;
    public Label? remainTime;
    public Image? progress;
    [NotSceneField] public List<Label> trophyTexts = [];
    public GameObject? vipIcon;
    public Button? skipButton;
    public Label? skipTime;
    public Label? skipPrice;
    /// <summary>
    /// Set by Load. While it is null, IsCollected and CanCollect both answer false.
    /// </summary>
    [NotSceneField] private PlayerSeason? playerSeason;
    public GameObject? trophyRewardUIPrefab;
    /// <summary>
    /// Only tiles created at run time, which Clear destroys. The final tiles stay in endSeasonItem
    /// and are filled again on each Load.
    /// </summary>
    [NotSceneField] public List<RewardUI> items = [];
    [NotSceneField] public List<TrophyReward> trophyRewards = [];
    public List<RewardUI?> endSeasonItem = [];
    public Button? shopButton;
    public Button? closeButton;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        skipButton?.OnClick.AddListener(Skip);
        shopButton?.OnClick.AddListener(OnShop);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load()
    {
        if (Game is not { } game)
        {
            return;
        }
        // Inactive labels are included, so a hidden one still takes its place in the count and the
        // numbers after it do not shift.
        trophyTexts = progressAnchor is null ? [] : [.. progressAnchor.GetComponentsInChildren<Label>(includeInactive: true)];
        playerSeason = game.GetPlayerSeason();
        LoadRewards(playerSeason.seasonId);
        for (var i = 0; i < trophyTexts.Count; i++)
        {
            // Labels follow the scale by position: the first reads 0, the second 10, the fourth
            // 30.
            trophyTexts[i].Text = (10 * i).ToString(CultureInfo.CurrentCulture);
        }
        var final = 0;
        foreach (var step in trophyRewards)
        {
            if (!step.isFinal)
            {
                CreateTrophyUI(step);
                continue;
            }
            if (final < endSeasonItem.Count && endSeasonItem[final] is { } tile)
            {
                Fill(tile, step, step.requireTrophy);
            }
            // Counted even when the slot is missing or empty, so each later final step still lands
            // on the tile of its own position.
            final++;
        }
        // The icon shows only while the season is not VIP.
        vipIcon?.SetActive(!playerSeason.isVip);
        if (skipButton is not null)
        {
            UIManager.instance?.SetMaterialNull(skipButton.GameObject);
            skipButton.Interactable = true;
        }
        SetText(skipPrice, GameManager.SkipDiamonds.ToString(CultureInfo.CurrentCulture));
        SetText(skipTime, "");
        CheckSkip(playerSeason);
        SetText(trophy, playerSeason.trophyWin.ToString(CultureInfo.CurrentCulture));
        if (progress is not null)
        {
            // The cast to float avoids integer division: 125 wins of 250 fill half the bar. Wins
            // beyond 250 are clamped to a full bar, although the final steps of the fixed script
            // ask for 300 to 600.
            progress.FillAmount = Math.Clamp(playerSeason.trophyWin / (float)TrophyRoad.FullBar, 0f, 1f);
        }
    }

    /// <summary>
    /// The owned emoticons go along because the fixed script draws only from those the player
    /// lacks. Without a game the list is empty.
    /// </summary>
    public void LoadRewards(int seasonId) =>
        trophyRewards = TrophyRoad.Build(seasonId, Game?.myPlayer.playerEmoticons ?? []);

    /// <summary>
    /// A season with no list of collected rewards counts as nothing collected.
    /// </summary>
    public bool IsCollected(TrophyReward step) => playerSeason?.trophyRewards?.Contains(step.rewardId) == true;

    /// <summary>
    /// Wins alone are not enough. The first VIP step of the fixed script needs 10 wins, yet a
    /// player with 12 cannot take it until the season is VIP. A step whose draw found no item is
    /// refused at any number of wins.
    /// </summary>
    public bool CanCollect(TrophyReward step) =>
        playerSeason is { } season && season.trophyWin >= step.requireTrophy && (!step.isVip || season.isVip) && TrophyRoad.HasReward(step);

    /// <summary>
    /// Returns null when no tile could be created, and the step is then left out of items.
    /// </summary>
    public RewardUI? CreateTrophyUI(TrophyReward step)
    {
        if (NewRow<RewardUI>(trophyRewardUIPrefab, "UI/RewardUI", step.isVip ? vipAnchor : anchor) is not { } tile)
        {
            return null;
        }
        Fill(tile, step, -1);
        items.Add(tile);
        return tile;
    }

    /// <summary>A step on its tile; one whose draw found nothing shows no item and never collects.</summary>
    private void Fill(RewardUI tile, TrophyReward step, int requirement)
    {
        tile.collected = IsCollected(step);
        // A collected step is never offered again, however many wins the player has.
        tile.canCollect = !tile.collected && CanCollect(step);
        tile.rewardData.realId = step.rewardId;
        if (!TrophyRoad.HasReward(step))
        {
            tile.callback = null;
            tile.rewardIcon?.GameObject.SetActive(false);
            // A step with nothing to give is loaded as a coin with id -1 and no callback. Its real
            // reward type is written back only afterwards, because Load is passed Coin, and the
            // amount is then blanked.
            tile.Load(-1, step.value, RewardType.Coin, requirement, null);
            tile.rewardData.rewardType = step.rewardType;
            if (tile.numberText is not null)
            {
                tile.numberText.Text = "";
            }
            return;
        }
        tile.Load(step.itemId, step.value, step.rewardType, requirement, OnReward);
    }

    public void OnReward(int id) => Game?.ReceiveSeasonReward(id);

    public void Skip()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (game.GetDiamond() < GameManager.SkipDiamonds)
        {
            KestroManager.instance?.OnNotificationPopup(NotEnoughDiamondsDialog);
            return;
        }
        var confirm = KestroManager.instance?.OnConfirmationPopup(SkipConfirmDialog);
        confirm?.okButton?.OnClick.AddListener(() =>
        {
            // Checked again on OK, because the panel may have closed or the diamonds may have been
            // spent while the popup was open.
            if (!GameObject.IsAlive() || GameManager.instance is not { } current || current.GetDiamond() < GameManager.SkipDiamonds)
            {
                return;
            }
            current.SkipTrophy();
            // Clear comes before Load, otherwise the new tiles would be added beside the old ones.
            Clear();
            Load();
        });
    }

    public void Clear()
    {
        foreach (var tile in items.Where(t => t.IsAlive()))
        {
            Runtime.Destroy(tile.GameObject);
        }
        items.Clear();
    }

    public void OnShop()
    {
        UIManager.instance?.OnShopPanel();
        (UIManager.instance?.shopPanel.OrNull() as ShopPanel)?.ShowCombosFromTop();
        // Calls the base Close on purpose: this class's own Close would open the season popup over
        // the shop.
        base.Close();
    }

    public override void Close()
    {
        UIManager.instance?.OnTrophyInfoPanel();
        base.Close();
    }

    protected override void Update()
    {
        if (Game is not { } game || remainTime is null)
        {
            return;
        }
        var now = ServerNow.Utc();
        var config = game.dataConfiguration;
        // Before the start the label counts down to the start, after the end it shows a fixed
        // text, and in between it counts down to the end. One day, two hours, three minutes and
        // four seconds reads 01:02:03:04.
        if (TrophySeason.NotStarted(config, now))
        {
            remainTime.Text = TrophySeason.Countdown(KestroApi.ApiUtils.StringToTime(config.startSeason) - now);
        }
        else if (TrophySeason.Ended(config, now))
        {
            remainTime.Text = game.GetDialog(TrophyInfoPanel.EndedDialog);
        }
        else
        {
            remainTime.Text = TrophySeason.Countdown(KestroApi.ApiUtils.StringToTime(config.endSeason) - now);
        }
    }

    /// <summary>
    /// From 150 wins a skip of an earlier server day no longer counts as today's: asked of the server clock,
    /// never the device's. A failed check leaves the flag as stored.
    /// </summary>
    private void CheckSkip(PlayerSeason season)
    {
        // Below 150 wins the server is not asked, and the flag is cleared only when no skip has
        // been recorded.
        if (season.trophyWin < 150)
        {
            if (string.IsNullOrEmpty(season.lastSkip))
            {
                season.isSkip = false;
            }
            return;
        }
        // The answer comes after Load has finished, so the callback works on the season passed in
        // and first checks that the panel is still alive. Errors and timeouts are only logged.
        KestroEngine.instance?.CheckConnection(_ =>
        {
            if (GameObject.IsAlive() && Utils.instance?.IsYesterDay(season.lastSkip) == true)
            {
                season.isSkip = false;
            }
        }, () => Runtime.Log.Info("ui", "Check connection error callback"), () => Runtime.Log.Info("ui", "Check connection timeout callback"));
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
