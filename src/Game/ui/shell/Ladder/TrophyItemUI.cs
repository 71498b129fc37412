/*
 * Runs one row of the ladder list. Load fills the row from a board entry and LoadInfo lays a
 * public profile over it, so a later profile replaces an earlier name, title and avatar. Awake
 * wires the two buttons: OnBattle checks deck, daily cap and payment, then reaches StartBattle
 * directly or through the confirm popup, and OnCollect claims the season chest or only shows what
 * it holds. StartBattle passes the opponent to the next scene through fields of GameManager. Load
 * has to run before either button is useful, because both work from leaderBoardItem and chestId.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// One opponent on the ladder list: rank, badge, trophies, the attack button (greyed once the player has beaten
/// him today or lost to him five times) and the season chest of the rank, which the player takes from his own row
/// once the season is over.
/// </summary>
public class TrophyItemUI : Component
{
    /// <summary>
    /// A board entry with this full name counts as unnamed, so Load asks the game for a name
    /// instead.
    /// </summary>
    public const string DefaultUser = "DefaultUser";
    public const int DailyCapDialog = 324;

    public int iD;
    public List<GameObject?> rankIcons = [];
    public Image? avatar;
    public Label? playerName;
    public Label? title;
    public Label? level;
    public Label? score;
    public Button? battleButton;
    /// <summary>
    /// Null until Load runs. Until then IsMine is false and StartBattle returns without doing
    /// anything.
    /// </summary>
    [NotSceneField] public LeaderBoardItem? leaderBoardItem;
    public Button? collectButton;
    public GameObject? glow;
    public Image? chestIcon;
    [NotSceneField] public int chestId;
    /// <summary>
    /// Set by StartBattle and not cleared in this class, so one row starts at most one battle.
    /// TrophyPanel.Close reads it to decide whether the season popup comes back.
    /// </summary>
    [NotSceneField] public bool isBattle;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake()
    {
        battleButton?.OnClick.AddListener(OnBattle);
        collectButton?.OnClick.AddListener(OnCollect);
    }

    public bool IsMine => leaderBoardItem is { } item && item.user_id == (KestroEngine.instance?.GetUser().id ?? "");

    public void Load(LeaderBoardItem item)
    {
        // Load can run again on the same row, as OnCollect does after a claim, so whatever an
        // earlier call switched on is hidden first.
        collectButton?.GameObject.SetActive(false);
        glow?.SetActive(false);
        leaderBoardItem = item;
        foreach (var icon in rankIcons)
        {
            icon?.SetActive(false);
        }
        SetText(score, item.score.ToString(CultureInfo.CurrentCulture));
        var game = Game;
        SetText(playerName, string.IsNullOrEmpty(item.fullname) || item.fullname == DefaultUser
            ? game?.GetPlayerName(item.user_id) ?? ""
            : item.fullname);
        // A cached profile fills an opponent's row first. The profile inside the entry is applied
        // at the end of Load and wins when there is one.
        if (game?.GetPlayerInfo(item.user_id) is { } cached && !IsMine)
        {
            LoadInfo(cached);
        }
        // Ranks 1 to 3 use icons 0 to 2: rank 2 lights rankIcons[1], provided the list holds at
        // least two icons.
        if (item.rank is >= 1 and <= 3 && rankIcons.Count > item.rank - 1)
        {
            rankIcons[item.rank - 1]?.SetActive(true);
        }
        // A negative result means no chest for this rank, and chestId then keeps its previous
        // value.
        var chest = RankBoards.TrophyChest(item.rank);
        if (chest >= 0)
        {
            chestId = chest;
        }
        var ended = game is not null && TrophySeason.Ended(game.dataConfiguration, ServerNow.Utc());
        // The chest button shows on every row ranked 1 to 50, whether or not the season is over.
        // The glow is narrower: it marks only the player's own row after the end.
        if (item.rank is >= 1 and <= 50)
        {
            if (ended && IsMine)
            {
                glow?.SetActive(true);
            }
            collectButton?.GameObject.SetActive(true);
            if (chestIcon is not null && AssetManager.instance?.GetChestIcon(chestId) is { } sprite)
            {
                chestIcon.Sprite = sprite;
            }
        }
        // Entry 3 is the numbered badge and lights for any rank, so rank 1 shows both icon 0 and
        // this badge.
        if (rankIcons.Count > 3 && rankIcons[3] is { } badge)
        {
            badge.SetActive(true);
            if (badge.GetComponentInChildren<Label>(includeInactive: true) is { } number)
            {
                number.Text = item.rank.ToString(CultureInfo.CurrentCulture);
            }
        }
        if (IsMine)
        {
            battleButton?.GameObject.SetActive(false);
        }
        // An opponent the season refuses stays listed, but his button is greyed, its animation
        // stopped at speed 0 and its clicks disabled.
        if (game is not null && !game.GetPlayerSeason().CanPlay(item.user_id) && battleButton is not null)
        {
            UIManager.instance?.SetMaterialGrey(battleButton.GameObject, false);
            if (battleButton.GetComponent<Animator>() is { } animator)
            {
                animator.Speed = 0f;
            }
            battleButton.Interactable = false;
        }
        // This has to follow the chest block above, because it switches off the glow that block
        // may just have lit.
        if (game is not null && game.GetPlayerSeason().isRewarded && IsMine)
        {
            glow?.SetActive(false);
            if (collectButton is not null)
            {
                collectButton.Interactable = false;
                UIManager.instance?.SetMaterialGrey(collectButton.GameObject, false);
            }
        }
        LoadInfo(item.GetPlayerInfo<PlayerInfo>());
    }

    /// <summary>A public profile: title, level, avatar and name; none changes nothing.</summary>
    public void LoadInfo(PlayerInfo? info)
    {
        if (info is null)
        {
            return;
        }
        SetText(title, string.IsNullOrEmpty(info.title) ? PlayerMatchUserUI.DefaultTitle : info.title);
        // The level is shown one higher than it is held: 0 reads as 1.
        SetText(level, (info.level + 1).ToString(CultureInfo.CurrentCulture));
        if (avatar is not null)
        {
            // NumberStyles.None accepts digits only, so "12" gives icon 12, while null, "-3" or "
            // 7" falls back to icon 0.
            var id = int.TryParse(info.avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (AssetManager.instance?.GetAvatarIcon(id) is { } sprite)
            {
                avatar.Sprite = sprite;
            }
        }
        SetText(playerName, string.IsNullOrEmpty(info.fullname) ? Game?.GetPlayerName(info.userId) ?? "" : info.fullname);
    }

    public void OnBattle()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (!game.IsFullCardDeck())
        {
            DeckNotFull();
            return;
        }
        var season = game.GetPlayerSeason();
        // The cap comes before the VIP and premium test, so neither status lifts it.
        if (season.todayTrophyMatch >= game.dataConfiguration.maxBattle)
        {
            KestroManager.instance?.OnNotificationPopup(DailyCapDialog);
            return;
        }
        // The counter holds matches already started, so values 0 to 9 pass here, which makes ten
        // free matches a day. VIP seasons and premium players skip the confirmation beyond that,
        // up to the cap.
        if (season.todayTrophyMatch < TrophySeason.DailyFreeMatches || season.isVip || PublishManager.instance is { isPremium: true })
        {
            StartBattle();
            return;
        }
        // A confirm popup that is still alive stops a repeated tap from opening it and subscribing
        // StartBattle again.
        if (UIManager.instance is not { } ui || ui.battleConfirmPopup.IsAlive())
        {
            return;
        }
        ui.OnBattleConfirmPopup();
        // From here the match starts only when the popup raises payed or watchedAd. If both fire,
        // isBattle makes the second call do nothing.
        if (ui.battleConfirmPopup.OrNull() is BattleConfirmPopup confirm)
        {
            confirm.payed += StartBattle;
            confirm.watchedAd += StartBattle;
        }
    }

    public void StartBattle()
    {
        if (isBattle || Game is not { } game || leaderBoardItem is not { } item)
        {
            return;
        }
        isBattle = true;
        TrophySeason.MarkBoardReload(game);
        // The match is counted and saved when it starts, not when it ends, so leaving the battle
        // early still uses up one of the day's matches.
        game.GetPlayerSeason().todayTrophyMatch++;
        game.SavePlayer();
        game.trophyType = TrophyType.Prepare_Attack;
        game.opponent = new PlayerData { userId = item.user_id };
        game.opponentTropy = item.score;
        MusicManager.instance?.PlaySound("Battle");
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Trophy");
    }

    public void OnCollect()
    {
        if (Game is not { } game)
        {
            return;
        }
        var season = game.GetPlayerSeason();
        // All three conditions must hold for a claim: not yet rewarded, season over, own row. In
        // any other case the button only opens the chest's info panel.
        if (!season.isRewarded && TrophySeason.Ended(game.dataConfiguration, ServerNow.Utc()) && IsMine)
        {
            MusicManager.instance?.PlaySound("CollectChest");
            var chest = game.AddChest(game.myPlayer.arenaId, chestId);
            game.OpenChest(chest);
            game.SetSeasonReward();
            if (leaderBoardItem is not null)
            {
                // Loading the same entry again rereads isRewarded, so the glow and the button
                // follow the new state without another board fetch.
                Load(leaderBoardItem);
            }
            return;
        }
        UIManager.instance?.OnChestInfoPanel(new PlayerChest { chestId = chestId, state = ChestState.Info });
    }

    /// <summary>The deck is not full: the notice, whose OK leads to the deck editor.</summary>
    public static void DeckNotFull()
    {
        var popup = KestroManager.instance?.OnNotificationPopup(TrophyInfoPanel.DeckNotFullDialog);
        popup?.okButton?.OnClick.AddListener(() =>
        {
            UIManager.instance?.UnLoad();
            UIManager.instance?.OnDeckCardPanel();
        });
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            // Names and titles come from other players: drawn as typed.
            label.RichText = false;
            label.Text = text;
        }
    }
}
