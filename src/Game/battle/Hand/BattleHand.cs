using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The battle hand: four card tiles and the preview of the next card, built from the player's current deck.
/// Keys 1 to 4 press tile 1 to 4 at the pointer and release it on key-up, like the mouse.
/// </summary>
public sealed class BattleHand : UIPanel, IBattleHand, IPanelLoad
{
    private const float TileWidth = 120;
    private const float TileHeight = 150;
    private const float RowY = -280;

    private static Vector2 TileSize => new(TileWidth, TileHeight);

    [NotSceneField] public HandCycle? cycle;
    [NotSceneField] public List<HandTile> items = [];
    public Image? nextCard;
    public Label? nextCardName;

    /// <summary>Builds the hand from the player's current deck (no deck, no tiles).</summary>
    public void Load()
    {
        var cards = new List<PlayerCard>();
        if (GameManager.instance is { } game)
        {
            if (!game.myPlayer.GetPlayerTutorial(TutorialType.Intro).isDone)
            {
                // A new player's first battles deal the same hand.
                Runtime.Random.Seed(0);
            }
            foreach (var id in game.GetPlayerCardDeck().cards)
            {
                if (DataHolder.Cards() is { } table && id >= 0 && id < table.cards.Length && table.cards[id].isAvailable)
                {
                    cards.Add(game.GetPlayerCard(id) ?? new PlayerCard { cardId = id });
                }
            }
        }
        Load(cards);
    }

    /// <summary>One tile per card, in deck order; four are dealt, the rest wait behind the preview.</summary>
    public void Load(IReadOnlyList<PlayerCard> cards)
    {
        foreach (var tile in items)
        {
            Runtime.Destroy(tile.GameObject);
        }
        items.Clear();
        for (var i = 0; i < cards.Count; i++)
        {
            items.Add(MakeTile(i, cards[i]));
        }
        cycle = new HandCycle(cards.Count, Runtime.Random);
        if (nextCard is null)
        {
            nextCard = UiFactory.CreateImage(Transform, "NextCard", TileSize * 0.7f, new Color(0.2f, 0.22f, 0.3f), position: new Vector2(-560, RowY));
            nextCardName = UiFactory.CreateLabel(nextCard.Transform, "Name", "", new Vector2(84, 100), 16);
        }
        Layout();
    }

    public float GetMinMana()
    {
        var shown = items.Where((t, i) => cycle?.IsVisible(i) ?? false).ToList();
        if (shown.Any(t => !t.IsAlive()))
        {
            return 0;
        }
        return shown.Count == 0 ? 100 : shown.Min(t => t.cardMana);
    }

    /// <summary>After a paid deployment the previewed card takes the played tile's slot.</summary>
    public void SpawnCard(HandTile played)
    {
        cycle?.SpawnCard(played.index);
        Layout();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        for (var n = 0; n < HandCycle.HandSize && cycle is not null && n < cycle.Row.Count; n++)
        {
            var tile = items[cycle.Row[n]];
            var key = Key.D1 + n;
            if (input.WasKeyPressed(key))
            {
                tile.StartDrag(input.PointerPosition);
            }
            else if (input.WasKeyReleased(key))
            {
                tile.EndDrag(input.PointerPosition);
            }
        }
    }

    private void Layout()
    {
        if (cycle is null)
        {
            return;
        }
        for (var i = 0; i < items.Count; i++)
        {
            items[i].GameObject.SetActive(cycle.IsVisible(i));
        }
        for (var slot = 0; slot < cycle.Row.Count; slot++)
        {
            items[cycle.Row[slot]].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-390 + slot * (TileSize.X + 16), RowY);
        }
        var hasNext = cycle.nextCardId >= 0;
        nextCard!.GameObject.SetActive(hasNext);
        if (hasNext)
        {
            nextCardName!.Text = DataHolder.Card(items[cycle.nextCardId].cardId).GetName(0);
        }
    }

    private HandTile MakeTile(int index, PlayerCard card)
    {
        var row = DataHolder.Card(card.cardId);
        var back = UiFactory.CreateImage(Transform, "Card" + (index + 1), TileSize, new Color(0.26f, 0.34f, 0.5f));
        var tile = back.GameObject.AddComponent<HandTile>();
        tile.panel = this;
        tile.index = index;
        tile.cardId = card.cardId;
        tile.level = card.level;
        tile.cardName = UiFactory.CreateLabel(back.Transform, "Name", row.GetName(0), new Vector2(112, 60), 16, position: new Vector2(0, 30));
        tile.manaText = UiFactory.CreateLabel(back.Transform, "Mana", row.mana.ToString(System.Globalization.CultureInfo.CurrentCulture), new Vector2(40, 30), 20, position: new Vector2(-38, -55));
        var progress = UiFactory.CreateImage(back.Transform, "Progress", TileSize, new Color(0, 0, 0, 0.55f));
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Vertical;
        progress.RaycastTarget = false;
        tile.progress = progress;
        tile.cardName.RaycastTarget = false;
        tile.manaText.RaycastTarget = false;
        return tile;
    }
}
