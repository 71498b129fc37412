/*
 * Fills a panel with level 9 tiles of selected cards as soon as it wakes. Load filters the card
 * table and hands each match to LoadUIItem, which clones the tile template under the anchor and
 * records its CardUI. Close only hides the panel, so the tiles remain for the next opening.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Every Alliance card, and every Immortal one of no race, at level 9 as battle cards: a test hand.</summary>
public class DeckCardTestPanel : Component
{
    public const int TestLevel = 9;

    public Transform? cardDeckAnchor;
    public GameObject? cardTemplate;
    [NotSceneField] public List<CardUI> items = [];
    public int teamId = 1;
    public Button? closeButton;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        Load();
    }

    /// <summary>
    /// Adds to the tiles already there without clearing them, so a second call would show the hand
    /// twice.
    /// </summary>
    public void Load()
    {
        var count = DataHolder.Cards()?.GetDataCount() ?? 0;
        for (var p = 0; p < count; p++)
        {
            var card = DataHolder.Card(p);
            var race = DataHolder.Unit(card.unitId).unitRaceType;
            // The inner brackets tie the rarity to cards of no race: an Alliance card passes at
            // any rarity, a card of no race only when Immortal.
            if (race == UnitRaceType.Alliance || (race == UnitRaceType.None && card.rareType == RareType.Immortal))
                LoadUIItem(new PlayerCard { cardId = card.iD, level = TestLevel }, true);
        }
    }

    public void LoadUIItem(PlayerCard playerCard, bool isDeck)
    {
        if (cardTemplate is null || cardDeckAnchor is null)
            return;
        var tile = Runtime.Instantiate(cardTemplate, cardDeckAnchor, worldPositionStays: false);
        tile.Transform.LocalScale = System.Numerics.Vector3.One;
        if (tile.GetComponent<CardUI>() is not { } ui)
            return;
        ui.Load(playerCard, true, isDeck, teamId);
        items.Add(ui);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        HomeUI.instance?.OnCheckButton();
    }
}
