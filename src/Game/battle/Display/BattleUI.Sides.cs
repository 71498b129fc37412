using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

// Who fights whom: the players' badges and item bars of each mode, the loading panel of the battles against a
// stored army, and the layout for placing a defence with its reset.
public sealed partial class BattleUI
{
    /// <summary>Item bars: 0 the player (left edge), 1 the opponent (right edge).</summary>
    public DeckItemPanel?[] deckItemPanels = [];

    /// <summary>Player badges: 0 the player, 1 the opponent, 2 an allied friend.</summary>
    public PlayerMatchUserUI?[] playerMatchUserUIs = [];

    /// <summary>Shown while the opponent is fetched.</summary>
    public GameObject? loadingPanel;
    public Label? loadingText;
    public Button? resetTroop;
    public GameObject? countDown;

    /// <summary>The surrender button's face in a battle, and its way home while a defence is placed.</summary>
    public Label? surrenderIcon;
    public Label? mapIcon;

    private const float SideBarScale = 0.55f, ItemPanelScale = 0.75f;

    // Five stones of 96 and their spacing; the row starts just right of the hand's fourth tile.
    private const float BesideHandWidth = 5 * 96 + 4 * 8, BesideHandX = 110 + BesideHandWidth * ItemPanelScale / 2;

    /// <summary>A ladder or clan-war battle in which the player places the defence others will attack.</summary>
    public static bool IsPlacingDefence =>
        LevelEditor.instance is { arenaType: ArenaType.Trophy or ArenaType.ClanWar }
        && GameManager.instance is { trophyType: TrophyType.Prepare_Defence };

    private void BuildSides(Transform bar)
    {
        if (playerMatchUserUIs.Length == 0)
        {
            playerMatchUserUIs = [MakeBadge(bar, "Player", new Vector2(-490, 340), left: true),
                MakeBadge(bar, "Opponent", new Vector2(490, 340), left: false),
                MakeBadge(bar, "Friend", new Vector2(-330, 296), left: true)];
        }
        if (deckItemPanels.Length == 0 && Runtime.Resources.Load<GameObject>("UI/ItemBattlePanel") is { } template)
        {
            deckItemPanels = [MakeBar(bar, template, "PlayerItems", -588), MakeBar(bar, template, "OpponentItems", 588)];
        }
        if (surrender.IsAlive() && surrenderIcon is null)
        {
            surrenderIcon = surrender.GetComponentInChildren<Label>();
            mapIcon = UiFactory.CreateLabel(surrender.Transform, "Map", "Home", surrender.GetComponent<RectTransform>()!.SizeDelta, 24);
            mapIcon.RaycastTarget = false;
        }
        // Placing a defence has no speed to choose: the reset takes the speed button's place.
        resetTroop ??= UiFactory.CreateButton(bar, "ResetTroop", "Retry", new Vector2(116, 48), new Vector2(578, 250));
        resetTroop.OnClick.AddListener(OnResetTroop);
        countDown ??= UiFactory.CreateRect(bar, "CountDown", new Vector2(10, 10)).GameObject;
        if (loadingPanel is null)
        {
            var shade = UiFactory.CreateImage(bar, "Loading", new Vector2(1280, 720), new Color(0.03f, 0.05f, 0.1f, 0.8f));
            loadingText = UiFactory.CreateLabel(shade.Transform, "Text", "Loading...", new Vector2(600, 60), 34);
            loadingText.RaycastTarget = false;
            loadingPanel = shade.GameObject;
        }
    }

    /// <summary>What shows before the battle is labelled: no badge, bar, reset or speed yet.</summary>
    private void InitialVisibility()
    {
        resetTroop?.GameObject.SetActive(false);
        countDown?.SetActive(false);
        speedUp?.GameObject.SetActive(false);
        mapIcon?.GameObject.SetActive(false);
        surrenderIcon?.GameObject.SetActive(true);
        newUnitPanel?.GameObject.SetActive(true);
        foreach (var frame in newUnitUIs)
        {
            Holder(frame).SetActive(false);
        }
        SetSides(bars: [], badges: []);
        // Battles against another player's army wait for it behind the loading panel.
        var mode = LevelEditor.instance?.arenaType;
        var fetching = mode == ArenaType.Saga
            || (mode is ArenaType.Trophy or ArenaType.ClanWar && GameManager.instance is { trophyType: < TrophyType.Prepare_Defence });
        loadingPanel?.SetActive(fetching);
    }

    private void HideLoading() => loadingPanel?.SetActive(false);

    /// <summary>Labels, item bars and badges of the mode, then the hand (and the item panel where the mode has one).</summary>
    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        speedUp?.GameObject.SetActive(true);
        LoadTitles();
        if (LevelEditor.instance is { arenaType: ArenaType.Campaign } setup)
        {
            var stage = game.GetArenaStage(setup.arenaId, (int)game.hardType);
            KestroSDK.Client.KestroEngine.instance?.OnEvent(Kestro.Models.Application.KestroEventType.StartMatch,
                setup.arenaId.ToString(System.Globalization.CultureInfo.InvariantCulture), stage + 1);
        }
        LoadSides(game);
        SettleBars();
    }

    private void LoadSides(GameManager game)
    {
        var mode = LevelEditor.instance?.arenaType ?? ArenaType.Test;
        var ui = UIManager.instance;
        var player = game.myPlayer;
        var opponent = game.opponent;
        switch (mode)
        {
            case ArenaType.Trophy or ArenaType.ClanWar when game.trophyType == TrophyType.Prepare_Defence:
                SetSides(bars: [0], badges: [0]);
                var defence = mode == ArenaType.ClanWar ? player.defenseCardDeck : player.trophyDefenseDeck;
                if (defence?.cards is { Count: > 0 })
                {
                    Bar(0)?.LoadItem(defence);
                }
                else
                {
                    Bar(0)?.Load(player);
                }
                LoadPlacingDefence(player);
                return;
            case ArenaType.Trophy or ArenaType.ClanWar when game.trophyType == TrophyType.Prepare_Revenge:
                SetSides(bars: [0, 1], badges: [0, 1]);
                if (mode == ArenaType.Trophy)
                {
                    ShowTrophies(game.GetPlayerSeason().trophy, game.GetPlayerSeason(opponent).trophy);
                }
                LoadRevenge(game, mode);
                ui?.OnCardBattlePanel();
                return;
            case ArenaType.Trophy:
                SetSides(bars: [0, 1], badges: [0, 1]);
                ShowTrophies(game.GetPlayerSeason().trophy, game.GetPlayerSeason(opponent).trophy);
                Bar(0)?.Load(player);
                if (opponent.trophyDefenseDeck?.cards is { Count: > 0 })
                {
                    Bar(1)?.LoadItem(opponent.trophyDefenseDeck);
                }
                else
                {
                    Bar(1)?.Load(opponent);
                }
                Badge(0)?.LoadInfo(player);
                Badge(1)?.LoadInfo(opponent);
                ui?.OnCardBattlePanel();
                return;
            case ArenaType.ClanWar:
                SetSides(bars: [0, 1], badges: [0, 1]);
                if (game.GetPlayerClanWarAttackCardDeck(game.currentClanWarDeckId).cards.Count > 0)
                {
                    Bar(0)?.LoadItem(game.GetPlayerClanWarAttackItemDeck(game.currentClanWarDeckId));
                }
                if (opponent.defenseCardDeck?.items is { Count: > 0 })
                {
                    Bar(1)?.LoadItem(opponent.defenseCardDeck);
                }
                Badge(0)?.LoadInfo(player);
                Badge(1)?.LoadInfo(opponent);
                ui?.OnCardBattlePanel();
                return;
            case ArenaType.Test:
                SetSides(bars: [], badges: []);
                return;
            case ArenaType.Event when BattleManager.instance?.gameEvent is { battleType: BattleType.PVP }:
                SetSides(bars: [0, 1], badges: [0, 1]);
                Bar(0)?.Load(player);
                Bar(1)?.Load(opponent);
                Badge(0)?.LoadInfo(player);
                Badge(1)?.LoadInfo(opponent);
                ui?.OnCardBattlePanel();
                // The duel keeps both edges for the two sides' bars, so the player's item panel lies in a row
                // beside the hand; its stones and those of bar 0 are one set and cool down together.
                ui?.OnItemBattlePanel(player);
                PlaceItemPanelBesideHand(ui?.itemBattlePanel.OrNull()?.GameObject);
                return;
            case ArenaType.Saga:
            case ArenaType.Event when BattleManager.instance?.gameEvent is { battleType: BattleType.COOP }:
                SetSides(bars: [], badges: [0, 2]);
                Badge(0)?.LoadInfo(player);
                Badge(2)?.LoadInfo(opponent);
                break;
            default:
                SetSides(bars: [], badges: [0]);
                Badge(0)?.LoadInfo(player);
                break;
        }
        ui?.OnCardBattlePanel();
        ui?.OnItemBattlePanel(player);
        // The player's own bar stands at the right edge, between the buttons and the bottom.
        if (ui?.itemBattlePanel.OrNull()?.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
            rect.SizeDelta = new Vector2(112, 700);
            rect.AnchoredPosition = new Vector2(-42, -40);
            rect.Transform.LocalScale = new Vector3(ItemPanelScale, ItemPanelScale, 1);
        }
    }

    /// <summary>The item panel turned into a row at the bottom, right of the hand's last tile.</summary>
    private static void PlaceItemPanelBesideHand(GameObject? panel)
    {
        if (panel?.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(BesideHandWidth, 128);
        rect.AnchoredPosition = new Vector2(BesideHandX, BattleHand.RowY);
        rect.Transform.LocalScale = new Vector3(ItemPanelScale, ItemPanelScale, 1);
        if (panel.GetComponent<DeckItemPanel>()?.deckAnchor?.GameObject is not { } anchor
            || anchor.GetComponent<VerticalLayoutGroup>() is not { Enabled: true } column)
        {
            return;
        }
        column.Enabled = false;
        var row = anchor.GetComponent<HorizontalLayoutGroup>() ?? anchor.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = column.Spacing;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
    }

    /// <summary>A stored match played again: each side's bar and badge.</summary>
    private void LoadRevenge(GameManager game, ArenaType mode)
    {
        foreach (var side in game.playerMatch?.users ?? [])
        {
            if (side is null)
            {
                continue;
            }
            if (mode == ArenaType.ClanWar)
            {
                // The side's team names its place: team 1 the player's bar and badge, team 2 the opponent's.
                var place = Math.Clamp(side.teamId - 1, 0, 1);
                Bar(place)?.LoadItem(side);
                Badge(place)?.LoadInfo(game.GetPlayerInfo(side.userId));
                continue;
            }
            var own = side.userId == game.myPlayer.userId;
            var record = own ? game.myPlayer : game.opponent;
            Bar(own ? 0 : 1)?.Load(record);
            Badge(own ? 0 : 1)?.LoadInfo(record);
        }
    }

    private void LoadPlacingDefence(PlayerData player)
    {
        Bar(1)?.GameObject.SetActive(false);
        Badge(0)?.LoadInfo(player);
        Badge(1)?.GameObject.SetActive(false);
        resetTroop?.GameObject.SetActive(true);
        speedUp?.GameObject.SetActive(false);
        surrenderIcon?.GameObject.SetActive(false);
        mapIcon?.GameObject.SetActive(true);
        UIManager.instance?.OnCardBattlePanel();
    }

    /// <summary>Clears the defence being placed and starts its placing again; only the clan-war one is saved at once.</summary>
    public void OnResetTroop()
    {
        var game = GameManager.instance;
        switch (LevelEditor.instance?.arenaType)
        {
            case ArenaType.ClanWar when game is not null:
                (game.myPlayer.defenseCardDeck ??= new PlayerUnitDeck()).Reset();
                game.SavePlayer();
                break;
            case ArenaType.Trophy when game is not null:
                (game.myPlayer.trophyDefenseDeck ??= new PlayerUnitDeck()).Reset();
                break;
        }
        Replay();
    }

    private DeckItemPanel? Bar(int i) => i < deckItemPanels.Length && deckItemPanels[i].IsAlive() ? deckItemPanels[i] : null;

    private PlayerMatchUserUI? Badge(int i) => i < playerMatchUserUIs.Length && playerMatchUserUIs[i].IsAlive() ? playerMatchUserUIs[i] : null;

    private void SetSides(int[] bars, int[] badges)
    {
        for (var i = 0; i < deckItemPanels.Length; i++)
        {
            if (Bar(i) is { } bar)
            {
                bar.ClearItems();
                bar.GameObject.SetActive(bars.Contains(i));
            }
        }
        for (var i = 0; i < playerMatchUserUIs.Length; i++)
        {
            Badge(i)?.GameObject.SetActive(badges.Contains(i));
        }
    }

    /// <summary>
    /// After a bar is filled: the opponent's stones only show what it brings, a defence being placed only shows
    /// the stones it will carry, and a stone that cannot be fired carries no "tap to use" hint.
    /// </summary>
    private void SettleBars()
    {
        for (var i = 0; i < deckItemPanels.Length; i++)
        {
            foreach (var tile in Bar(i)?.items ?? [])
            {
                if (!tile.IsAlive())
                {
                    continue;
                }
                if ((i == 1 || IsPlacingDefence) && tile.tileButton is not null)
                {
                    // The look of a stone that cannot be pressed: an empty bar.
                    tile.tileButton.Interactable = false;
                    if (tile.progress is not null)
                    {
                        tile.progress.FillAmount = 0;
                    }
                }
                // The left bar's hint opens towards the field.
                if (i == 0 && tile.guide?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } hint)
                {
                    hint.AnchorMin = hint.AnchorMax = new Vector2(1, 0.5f);
                    hint.AnchoredPosition = new Vector2(MathF.Abs(hint.AnchoredPosition.X), hint.AnchoredPosition.Y);
                }
                if (tile.tileButton is not { Interactable: true })
                {
                    tile.guide?.Transform.Parent?.GameObject.SetActive(false);
                }
            }
        }
    }

    private DeckItemPanel? MakeBar(Transform parent, GameObject template, string name, float x)
    {
        var go = Runtime.Instantiate(template, parent, worldPositionStays: false);
        go.Name = name;
        if (go.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(112, 700);
            rect.AnchoredPosition = new Vector2(x, 0);
        }
        go.Transform.LocalScale = new Vector3(SideBarScale, SideBarScale, 1);
        return go.GetComponent<DeckItemPanel>();
    }

    private static PlayerMatchUserUI MakeBadge(Transform parent, string name, Vector2 at, bool left)
    {
        var root = UiFactory.CreateRect(parent, name + "Badge", new Vector2(290, 40), at);
        var badge = root.GameObject.AddComponent<PlayerMatchUserUI>();
        var side = left ? 1 : -1;
        var avatar = UiFactory.CreateImage(root.Transform, "Avatar", new Vector2(38, 38), position: new Vector2(-side * 124, 0));
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        badge.avatar = avatar;
        badge.playerName = UiFactory.CreateLabel(root.Transform, "Name", "", new Vector2(226, 30), 19,
            left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, new Vector2(side * 22, 0));
        badge.playerName.RaycastTarget = false;
        // The level sits on the avatar's lower corner towards the name.
        var level = UiFactory.CreateImage(root.Transform, "Level", new Vector2(24, 24), new Color(0.2f, 0.45f, 0.85f), position: new Vector2(-side * 106, -12));
        level.RaycastTarget = false;
        badge.levelText = UiFactory.CreateLabel(level.Transform, "Text", "1", new Vector2(24, 24), 15);
        badge.levelText.RaycastTarget = false;
        return badge;
    }
}
