/*
 * Fills one row of the saga board and starts the battle against the player it shows. Load takes a
 * board entry, sets rank and name and calls LoadInfo for the profile; the panel also calls
 * LoadInfo by itself when a profile arrives separately. A tap goes through OnBattle, which checks
 * the deck, to StartBattle, which gives the opponent's user id to the game manager and loads the
 * saga scene. The panel's Close reads isBattle to decide whether to reopen the saga popup.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>One opponent of the saga: rank, avatar, name, title and level, the stored saga army, and the battle button.</summary>
public class SagaItemUI : Component
{
    public const string DefaultUser = "DefaultUser";

    public int iD;
    public List<GameObject?> rankIcons = [];
    public Image? avatar;
    public Label? playerName;
    public Label? title;
    public Label? level;
    public Button? battleButton;
    [NotSceneField] public LeaderBoardItem? leaderBoardItem;
    public List<Image?> cardBGs = [];
    public List<Image?> cardFrames = [];
    public List<Image?> cardIcons = [];
    public List<Sprite?> bgIcons = [];
    public List<Sprite?> frameIcons = [];
    [NotSceneField] public bool isBattle;

    private static GameManager? Game => GameManager.instance.OrNull();

    protected override void Awake() => battleButton?.OnClick.AddListener(OnBattle);

    public void Load(LeaderBoardItem item)
    {
        leaderBoardItem = item;
        foreach (var icon in rankIcons)
        {
            icon?.SetActive(false);
        }
        var game = Game;
        SetText(playerName, string.IsNullOrEmpty(item.fullname) || item.fullname == DefaultUser
            ? game?.GetPlayerName(item.user_id) ?? ""
            : item.fullname);
        // The profile held by the game manager goes in first and the entry's own one last, so the
        // entry's values win where both exist.
        LoadInfo(game?.GetPlayerInfo(item.user_id));
        // Rank 2 lights rankIcons[1], rank 12 none of the first three. The fourth icon is the
        // number badge, shown for any rank, so rank 2 has both.
        if (item.rank is >= 1 and <= 3 && rankIcons.Count > item.rank - 1)
        {
            rankIcons[item.rank - 1]?.SetActive(true);
        }
        if (rankIcons.Count > 3 && rankIcons[3] is { } badge)
        {
            badge.SetActive(true);
            if (badge.GetComponentInChildren<Label>(includeInactive: true) is { } number)
            {
                number.Text = item.rank.ToString(CultureInfo.CurrentCulture);
            }
        }
        if (item.user_id == (KestroEngine.instance?.GetUser().id ?? ""))
        {
            battleButton?.GameObject.SetActive(false);
        }
        // Slots lit by the first LoadInfo or by an earlier Load go dark here, so those lit when
        // Load ends come from the entry's own deck.
        foreach (var bg in cardBGs)
        {
            bg?.GameObject.SetActive(false);
        }
        LoadInfo(item.GetPlayerInfo<PlayerInfo>());
    }

    /// <summary>A public profile and its saga army; none changes nothing.</summary>
    public void LoadInfo(PlayerInfo? info)
    {
        if (info is null)
        {
            return;
        }
        SetText(title, string.IsNullOrEmpty(info.title) ? PlayerMatchUserUI.DefaultTitle : info.title);
        // Levels are stored from 0: a stored 4 reads as 5.
        SetText(level, (info.level + 1).ToString(CultureInfo.CurrentCulture));
        if (avatar is not null)
        {
            // NumberStyles.None accepts digits only, so an empty text or "-1" gives avatar 0.
            var id = int.TryParse(info.avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (AssetManager.instance?.GetAvatarIcon(id) is { } sprite)
            {
                avatar.Sprite = sprite;
            }
        }
        SetText(playerName, string.IsNullOrEmpty(info.fullname) ? Game?.GetPlayerName(info.userId) ?? "" : info.fullname);
        // The parent of the first card background is taken as the holder of the army, and is
        // hidden whole when the profile has no deck.
        var row = cardBGs.Count > 0 ? cardBGs[0]?.Transform.Parent?.GameObject : null;
        if (info.sagaDeck is not { Count: > 0 } deck)
        {
            row?.SetActive(false);
            return;
        }
        row?.SetActive(true);
        var cards = DataHolder.Cards()?.cards ?? [];
        for (var i = 0; i < deck.Count && i < cardBGs.Count; i++)
        {
            // An id outside the card table is skipped and its slot keeps its present state; the
            // later slots are still filled.
            if (deck[i] < 0 || deck[i] >= cards.Length)
            {
                continue;
            }
            var rare = (int)cards[deck[i]].rareType;
            if (cardBGs[i] is { } bg)
            {
                bg.GameObject.SetActive(true);
                bg.Sprite = rare < bgIcons.Count ? bgIcons[rare] : bg.Sprite;
            }
            if (i < cardFrames.Count && cardFrames[i] is { } frame && rare < frameIcons.Count)
            {
                frame.Sprite = frameIcons[rare];
            }
            if (i < cardIcons.Count && cardIcons[i] is { } icon && AssetManager.instance?.GetCardIcon(deck[i]) is { } sprite)
            {
                icon.Sprite = sprite;
            }
        }
    }

    /// <summary>The key item is the price: no daily cap and no confirmation, only the full deck.</summary>
    public void OnBattle()
    {
        if (Game is not { } game || !ModeBuilding.DeckReady(game))
        {
            return;
        }
        StartBattle();
    }

    public void StartBattle()
    {
        if (isBattle || Game is not { } game || leaderBoardItem is not { } item)
        {
            return;
        }
        // Set before the scene change begins: a second call stops at the guard above, and a panel
        // closing from here on must find it true or it would reopen the saga popup.
        isBattle = true;
        game.SetLeaderBoardReload(RankBoards.Key(GameManager.SagaBoard, true), true);
        game.SetLeaderBoardReload(RankBoards.Key(GameManager.SagaBoard, false), true);
        game.PlaySaga();
        // Only the user id is filled in here, and it has to be in place before the scene load
        // below.
        game.opponent = new PlayerData { userId = item.user_id };
        MusicManager.instance?.PlaySound("Battle");
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Saga");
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
