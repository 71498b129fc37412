/*
 * Decides what to put before a player after a match or a level-up, and suggests cards and items by
 * rarity. EndMatchPersonalAction starts a routine that waits for home, then shows at most one
 * thing: the rating popup, or failing that an interstitial. LevelUpPersonalAction starts another
 * that makes sure the starter offers are on the player, draws one and may switch it on. The two
 * suggestion methods stand apart from these routines: each picks at random from a list that widens
 * step by step until it holds something.
 */
using System.Collections;
using BattleKit.Platform;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

// The nudges aimed at one player: after a won match a rating prompt or an interstitial, after a level-up the two
// starter offers, one of them switched on for a day from level 4. Both stay silent while a tutorial runs.
public sealed partial class TutorialManager
{
    /// <summary>The product of starter offer 0, by its position in the store's product list.</summary>
    public const int StarterOfferProduct = 11;

    public const int RatePeriod = 20;
    /// <summary>
    /// With a period of 20 the prompt falls due at 6, 26, 46 and so on total wins.
    /// </summary>
    public const int RateAt = 6;
    public const int OfferLevel = 4;
    public const float OfferHours = 24;

    public void EndMatchPersonalAction(bool isWin) => StartRoutine(EndMatchRoutine(isWin));

    private IEnumerator EndMatchRoutine(bool isWin)
    {
        // Polls each frame with no time limit, since the popups need home on screen and isTutorial
        // is only read once the tutorial state has loaded.
        while (!(isTutorialLoaded && HomeUI.instance.OrNull() is { isLoad: true }))
        {
            yield return Wait.EndOfFrame;
        }
        if (isTutorial || Game is not { } game)
        {
            yield break;
        }
        var player = game.myPlayer;
        // The play time must exceed the limit; an equal value still stops here.
        if (!(player.playTime > game.dataConfiguration.timeStartShowAd))
        {
            yield break;
        }
        var profile = KestroEngine.instance?.GetUserValueProfile();
        var totalValue = profile?.totalValue ?? 0;
        var todayRewardedAds = profile?.todayRewardedAds ?? 0;
        var now = DeviceClock.Now;
        // Seconds since the more recent of the two ad kinds: an interstitial 300 s ago and a
        // rewarded ad 40 s ago give 40. Without a profile the gap is so large that the interval
        // test passes.
        var gap = profile is null
            ? float.MaxValue
            : (float)Math.Min((now - profile.lastViewInterstitialAds).TotalSeconds, (now - profile.lastViewRewardedAds).TotalSeconds);
        if (!isWin)
        {
            yield break;
        }
        var store = DeviceServices.For(Runtime).Store;
        // A missing store counts as not yet rated. Showing the prompt ends the routine, so a
        // rating popup and an interstitial never follow the same match.
        if (store?.Has(RatingWindow.RateUsKey) != true && player.totalWin % RatePeriod == RateAt && !game.isRate && !player.isRate)
        {
            UIManager.instance?.OnRatingPopup();
            yield break;
        }
        var config = game.dataConfiguration;
        var edition = PublishManager.instance;
        // An ordinary player sees the ad only if he has spent nothing, is not VIP, is past the ad
        // interval, is below the day's rewarded ad count and is not on a premium edition; no
        // PublishManager counts as not premium.
        var ordinary = totalValue == 0 && !game.GetPlayerSeason().isVip && gap > config.adDuration
            && todayRewardedAds < config.minAdPerDay && edition is not { isPremium: true };
        // This user type skips the spending, VIP, interval, daily count and premium tests, but
        // still needs a win, the play time and a ready ad.
        var flagged = KestroEngine.instance?.GetUser().game_user_type == 1;
        if ((ordinary || flagged) && RewardVideoAdManager.instance is { } ads && ads.IsInterstitialAdsReady())
        {
            player.adDisplayed++;
            ads.ShowIntetestial(VideoRewardType.None);
            Runtime.Log.Info("game", "Show Intetestial");
        }
    }

    public void LevelUpPersonalAction()
    {
        // Leaves before the routine starts, so this publisher's players are not even given the
        // offer records here.
        if (PublishManager.instance is { publisher: Publisher.China })
        {
            return;
        }
        StartRoutine(LevelUpRoutine());
    }

    private IEnumerator LevelUpRoutine()
    {
        // Unscaled: the routine belongs to the manager, which outlives a paused battle.
        yield return Wait.RealSeconds(1);
        if (isTutorial || Game is not { } game)
        {
            yield break;
        }
        var player = game.myPlayer;
        var profile = KestroEngine.instance?.GetUserValueProfile();
        var totalValue = profile?.totalValue ?? 0;
        // Null when the list has no index 11; the count below then finds nothing and m is 0.
        var product = PurchaseManager.instance?.consumableIds is { Count: > StarterOfferProduct } ids ? ids[StarterOfferProduct] : null;
        var m = Math.Min(3, profile?.purchaseHistories?.Count(h => h != null && product != null && h.productId == product) ?? 0);
        player.playerPurchaseOffers ??= [];
        foreach (var offer in StarterOffers(m))
        {
            // Matched by id, so an offer the player already holds keeps its contents: m only
            // shapes offer 0 at the moment it is added.
            if (!player.playerPurchaseOffers.Any(o => o != null && o.id == offer.id))
            {
                player.playerPurchaseOffers.Add(offer);
            }
        }
        // Draws 0 or 1, the ids of the two starter offers. It happens before the level test, so
        // lower levels get an offerId too.
        player.offerId = Runtime.Random.Range(0, 2);
        // An offer that is already switched on ends the routine, so a further level-up does not
        // extend its end time.
        if (player.level < OfferLevel || game.GetPlayerPurchaseOffer() is not { isEnable: false } chosen || KestroEngine.instance is not { } engine)
        {
            yield break;
        }
        var now = engine.GetServerTimeStamp();
        if (!string.IsNullOrEmpty(chosen.lastTime))
        {
            var days = (now - ApiUtils.StringToTime(chosen.lastTime)).TotalDays;
            // The pause runs from the last switch-on, 2 days for a player who has spent and 3 for
            // others. At 2.5 days the first gets the offer and the second does not; an empty
            // lastTime means no pause.
            if (days <= (totalValue > 0 ? 2 : 3))
            {
                yield break;
            }
        }
        chosen.isEnable = true;
        chosen.endTime = ApiUtils.TimeToString(now.AddHours(OfferHours));
        chosen.lastTime = ApiUtils.TimeToString(now);
        // Away from home the offer is already running by now; only the icon and the panel are left
        // out.
        if (HomeUI.instance.OrNull() is { } home)
        {
            home.offerUI?.SetActive(true);
            UIManager.instance?.OnUserPurChasePanel();
        }
    }

    /// <summary>The two starter offers; offer 0 grows with the past purchases of its product (at most 3).</summary>
    public static IEnumerable<PlayerPurchaseOffer> StarterOffers(int m)
    {
        // With m = 0 the four amounts are 1, 5, 1, 5; with m = 3 they are 4, 11, 4, 11.
        yield return new PlayerPurchaseOffer
        {
            id = 0,
            coin = 10000,
            diamond = 1000,
            cardFrameDatas =
            [
                Frame(CardFrameType.Card, 105, m + 1), Frame(CardFrameType.Card, 8, (2 * m) + 5),
                Frame(CardFrameType.Item, 38, m + 1), Frame(CardFrameType.Item, 37, (2 * m) + 5),
            ],
        };
        yield return new PlayerPurchaseOffer
        {
            id = 1,
            coin = 10000,
            diamond = 1000,
            cardFrameDatas =
            [
                Frame(CardFrameType.Card, 23, 5), Frame(CardFrameType.Card, 38, 5),
                Frame(CardFrameType.Card, 44, 5), Frame(CardFrameType.Card, 69, 5),
            ],
        };
    }

    /// <summary>
    /// Null for an id outside the table, which makes the rarity filters below drop that id instead
    /// of throwing.
    /// </summary>
    private static Card? CardRow(int id) => DataHolder.Cards()?.cards is { } rows && id >= 0 && id < rows.Length ? rows[id] : null;

    private static Item? ItemRow(int id) => DataHolder.Items()?.items is { } rows && id >= 0 && id < rows.Length ? rows[id] : null;

    /// <summary>
    /// For the Item type, cardId carries an item id.
    /// </summary>
    private static CardFrameData Frame(CardFrameType type, int id, int number) => new() { type = type, cardId = id, number = number };

    /// <summary>A card of that rarity for the player: from the deck or the arenas reached; −1 when no unit card qualifies.</summary>
    public int GetSuggestCardId(int rareType)
    {
        if (Game is not { } game)
        {
            return -1;
        }
        var rare = (RareType)rareType;
        var r = Runtime.Random.Range(0, 100);
        var deck = game.GetPlayerCardDeck().cards.Where(id => CardRow(id)?.rareType == rare).ToList();
        var arenaCount = DataHolder.Arenas()?.arenas?.Length ?? 0;
        var config = game.dataConfiguration;
        List<int> Arenas(bool ownedToo)
        {
            var found = new List<int>();
            // Reaches one arena past the player's own: arena id 3 covers 0 to 4, cut off after
            // unlockCastleId and at the table's end.
            for (var i = 0; i < game.myPlayer.arenaId + 2; i++)
            {
                if (i > config.unlockCastleId || i >= arenaCount)
                {
                    continue;
                }
                // Without ownedToo only cards the player has none of pass. Repeats are kept, so a
                // card listed by two arenas is twice as likely to be drawn.
                found.AddRange((DataHolder.Arena(i).cardIds ?? []).Where(id => CardRow(id) is { isAvailable: true } c && c.rareType == rare
                    && (ownedToo || game.GetNumberPlayerCard(id) == 0)));
            }
            return found;
        }
        // A roll of 51 to 99 tries the deck first and 0 to 50 the unowned arena cards. If that is
        // empty the other source is tried, then arena cards including owned ones, and last card 0
        // whatever its rarity.
        var candidates = r > 50 ? deck : Arenas(false);
        if (candidates.Count == 0)
        {
            candidates = r > 50 ? Arenas(false) : deck;
        }
        if (candidates.Count == 0)
        {
            candidates = Arenas(true);
        }
        if (candidates.Count == 0)
        {
            candidates = [0];
        }
        // The unit filter comes after the fallbacks, so a list holding only other card types gives
        // −1 and does not move on to the next source.
        var units = candidates.Where(id => CardRow(id)?.cardType == CardType.Unit).ToList();
        return units.Count == 0 ? -1 : units[Runtime.Random.Range(0, units.Count)];
    }

    /// <summary>An item of that rarity for the player: from the item deck or the camps reached; fallback item 0.</summary>
    public int GetSuggestItemId(int rareType)
    {
        if (Game is not { } game)
        {
            return -1;
        }
        var rare = (RareType)rareType;
        var r = Runtime.Random.Range(0, 100);
        var deck = game.GetPlayerItemDeck().cards.Where(id => ItemRow(id)?.rareType == rare).ToList();
        var config = game.dataConfiguration;
        var campCount = DataHolder.Camps()?.camps?.Length ?? 0;
        List<int> Camps(bool ownedToo)
        {
            var found = new List<int>();
            // The same reach as for arenas, one camp past the player's arena id, with both caps in
            // the loop condition.
            for (var i = 0; i < game.myPlayer.arenaId + 2 && i <= config.unlockCastleId && i < campCount; i++)
            {
                found.AddRange((DataHolder.Camp(i).itemIds ?? []).Where(id => ItemRow(id) is { isAvailable: true } item && item.rareType == rare
                    && (ownedToo || game.GetNumberPlayerItem(id) == 0)));
            }
            return found;
        }
        var candidates = r > 50 ? deck : Camps(false);
        if (candidates.Count == 0)
        {
            candidates = r > 50 ? Camps(false) : deck;
        }
        if (candidates.Count == 0)
        {
            candidates = Camps(true);
        }
        if (candidates.Count == 0)
        {
            candidates = [0];
        }
        // The list holds at least item 0 by now, so −1 is returned only when there is no game
        // manager.
        return candidates[Runtime.Random.Range(0, candidates.Count)];
    }
}
