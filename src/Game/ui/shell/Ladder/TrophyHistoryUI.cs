/*
 * Draws one stored match and runs the revenge or the bonus it may offer. Load keeps the match,
 * fills both sides, and picks the buttons and result icons from users[0] as attacker and users[1]
 * as defender. OnBattle passes the deck, daily cap and free-match checks, then goes to StartBattle
 * directly or through the confirm popup. StartBattle hands the match and opponent to the game
 * manager before changing the scene. OnCollect pays the bonus, then calls Load again to refresh
 * the button.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// One stored match of a history: both players (the attacker first), when it was, who won, and either the
/// revenge (an attack that another player lost) or the friend bonus (an attack on the player that was won).
/// </summary>
public class TrophyHistoryUI : Component
{
    public const int FriendBonusCoins = 20;
    public const string TimeFormat = "HH:mm:ss dd/MM/yyyy";

    public List<PlayerMatchUserUI?> playerMatchUserUIs = [];
    [NotSceneField] public PlayerMatch? playerMatch;
    public Button? battle;
    public Label? timeStamp;
    public Button? collect;
    public GameObject? winIcon;
    public GameObject? loseIcon;
    /// <summary>
    /// Set by StartBattle and not cleared in this class. It blocks a second start, and the history
    /// panel's Close reads it to avoid reopening the popup it came from.
    /// </summary>
    [NotSceneField] public bool isBattle;

    private static GameManager? Game => GameManager.instance.OrNull();

    private static string MyId() => KestroEngine.instance?.GetUser().id ?? "";

    protected override void Awake()
    {
        battle?.OnClick.AddListener(OnBattle);
        collect?.OnClick.AddListener(OnCollect);
    }

    /// <summary>The bonus of a match is keyed by its time stamp.</summary>
    public static string BonusKey(PlayerMatch match) => match.timestamp.ToString(CultureInfo.InvariantCulture);

    public void Load(PlayerMatch match)
    {
        playerMatch = match;
        // Both sides are indexed below, so a shorter record leaves the row as it was.
        if (match.users is not { Count: >= 2 } users)
        {
            return;
        }
        if (timeStamp is not null)
        {
            // The stamp is in ticks, as DateTime counts them. It is clamped because the
            // constructor throws outside its range; a negative stamp becomes the first moment of
            // year 1.
            var utc = new DateTime(Math.Clamp(match.timestamp, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
            timeStamp.Text = TimeZoneInfo.ConvertTimeFromUtc(utc, Runtime.Clock.TimeZone).ToString(TimeFormat, CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < 2 && i < playerMatchUserUIs.Count; i++)
        {
            // The side is filled from the match record first; a profile already cached then goes
            // over it.
            playerMatchUserUIs[i]?.Load(users[i]);
            if (Game?.GetPlayerInfo(users[i].userId) is { } cached)
            {
                playerMatchUserUIs[i]?.LoadInfo(cached);
            }
        }
        var me = MyId();
        var attacker = users[0];
        var defender = users[1];
        if (battle is not null)
        {
            // No revenge for the player's own attack, nor for an attack that succeeded.
            if (attacker.userId == me || attacker.isWin)
            {
                battle.GameObject.SetActive(false);
            }
            else if (Game is { } game)
            {
                var season = game.GetPlayerSeason();
                // Both ids must pass CanPlay. Otherwise the button stays visible but is grey, not
                // clickable, and its animation stands still.
                var open = season.CanPlay(attacker.userId) && season.CanPlay(defender.userId);
                battle.Interactable = open && !isBattle;
                if (battle.GetComponent<Animator>() is { } animator)
                {
                    animator.Speed = open ? 1f : 0f;
                }
                if (open)
                {
                    UIManager.instance?.SetMaterialNull(battle.GameObject);
                }
                else
                {
                    UIManager.instance?.SetMaterialGrey(battle.GameObject, false);
                }
            }
        }
        // The icons and the bonus button are switched as a group; if one is missing, none is
        // changed.
        if (winIcon is null || loseIcon is null || collect is null)
        {
            return;
        }
        // A successful attack on the player shows the bonus button in place of both result icons.
        if (attacker.isWin && defender.userId == me)
        {
            collect.GameObject.SetActive(true);
            winIcon.SetActive(false);
            loseIcon.SetActive(false);
            // Without a game manager the result is null, not false, so the button keeps its state.
            if (Game?.CanReceiveFriendBonusSaga(BonusKey(match)) == false)
            {
                UIManager.instance?.SetMaterialGrey(collect.GameObject, false);
                collect.Interactable = false;
            }
        }
        else
        {
            collect.GameObject.SetActive(false);
            // The icons tell the attacker's result, not the player's: when the player beats off an
            // attack, the lose icon shows.
            winIcon.SetActive(attacker.isWin);
            loseIcon.SetActive(!attacker.isWin);
        }
    }

    public void LoadInfo(PlayerInfo info)
    {
        if (info is null || playerMatch?.users is not { } users)
        {
            return;
        }
        // Bounded by two sides, the users present and the slots present, whichever is smallest.
        for (var i = 0; i < 2 && i < users.Count && i < playerMatchUserUIs.Count; i++)
        {
            if (users[i]?.userId == info.userId)
            {
                playerMatchUserUIs[i]?.LoadInfo(info);
            }
        }
    }

    public void OnBattle()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (!game.IsFullCardDeck())
        {
            TrophyItemUI.DeckNotFull();
            return;
        }
        var season = game.GetPlayerSeason();
        // The cap comes before the free-match test, so VIP and premium players stop here too. With
        // maxBattle 20, a count of 19 goes on and 20 is refused.
        if (season.todayTrophyMatch >= game.dataConfiguration.maxBattle)
        {
            KestroManager.instance?.OnNotificationPopup(TrophyItemUI.DailyCapDialog);
            return;
        }
        if (season.todayTrophyMatch < TrophySeason.DailyFreeMatches || season.isVip || PublishManager.instance is { isPremium: true })
        {
            StartBattle();
            return;
        }
        // A popup already open ends the call, so StartBattle is not attached to it a second time.
        if (UIManager.instance is not { } ui || ui.battleConfirmPopup.IsAlive())
        {
            return;
        }
        ui.OnBattleConfirmPopup();
        // The popup is read after the call that opens it, and either paying or watching an ad
        // starts the battle.
        if (ui.battleConfirmPopup.OrNull() is BattleConfirmPopup confirm)
        {
            confirm.payed += StartBattle;
            confirm.watchedAd += StartBattle;
        }
    }

    public void StartBattle()
    {
        // A second click or popup event does nothing once the battle has started.
        if (isBattle || Game is not { } game || playerMatch is not { } match)
        {
            return;
        }
        isBattle = true;
        TrophySeason.MarkBoardReload(game);
        // The match is counted and saved before the scene changes, so it counts even if the battle
        // is never finished.
        game.GetPlayerSeason().todayTrophyMatch++;
        game.SavePlayer();
        game.trophyType = TrophyType.Prepare_Revenge;
        game.playerMatch = match;
        var me = MyId();
        // The opponent is the user whose id is not the player's, whichever side that is.
        foreach (var user in match.users.Where(u => u is not null && u.userId != me))
        {
            game.opponent.userId = user.userId;
        }
        MusicManager.instance?.PlaySound("Battle");
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Trophy");
    }

    /// <summary>
    /// The 20 coins of a won defence, once per match: the key is recorded first, so the save of the coins
    /// carries both and a reload can never pay it twice.
    /// </summary>
    public void OnCollect()
    {
        // Checked again at the click, because the button's look was decided at the last Load.
        if (Game is not { } game || playerMatch is not { } match || !game.CanReceiveFriendBonusSaga(BonusKey(match)))
        {
            return;
        }
        MusicManager.instance?.PlaySound("CoinCollect");
        game.CollectFriendBonusSaga(BonusKey(match));
        game.AddCoin(FriendBonusCoins);
        // The coins start from the button, or from the row when there is no button.
        UIManager.instance?.SpawnCoin(FriendBonusCoins, collect?.Transform.Position ?? Transform.Position);
        // Loading again tests the key just recorded and so updates the button.
        Load(match);
    }
}
