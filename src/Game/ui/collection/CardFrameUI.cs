/*
 * Draws one card or item in a small frame, in an offer style (Load) or a codex style
 * (LoadWikipediaUI), and opens the matching popup on a tap. Both loads keep their data in
 * cardFrameData, which OnOpenCardInfo reads later, so a tap before the first load does nothing.
 * Card backgrounds and borders come from the AssetManager, with CollectionLook as the fallback.
 * Widgets that are not assigned are passed over, so a layout may have only some of them.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>How a frame shows its count.</summary>
public enum AddType
{
    Plus = 0,
    Minus = 1,
    None = 2,
}

/// <summary>A small framed card or item with an optional signed count; a tap opens its information popup.</summary>
public class CardFrameUI : Component
{
    public Image? cardRequestBG;
    public Image? cardRequestFrame;
    public Image? cardRequestIcon;
    public Label? numberRequest;
    public Label? cardName;
    public Image? raceIcon;
    [NotSceneField] public CardFrameData? cardFrameData;
    public string plusSymbol = "+";
    public string minusSymbol = "-";
    /// <summary>
    /// Blocks the information popup only; the loads draw a locked frame like any other.
    /// </summary>
    public bool isLock;
    public Button? button;

    /// <summary>The offer and trade style: background, border, icon and count.</summary>
    public void Load(CardFrameData data, AddType addType)
    {
        cardFrameData = data;
        RareType rare;
        switch (data.type)
        {
            case CardFrameType.Card:
                rare = DataHolder.Card(data.cardId).rareType;
                SetSprite(cardRequestIcon, CollectionLook.CardIcon(data.cardId));
                break;
            case CardFrameType.Item:
                // For an item, cardId holds the item's id, so it is looked up in the item table.
                rare = DataHolder.Item(data.cardId).rareType;
                SetSprite(cardRequestIcon, AssetManager.instance?.GetItemIcon(data.cardId));
                break;
            default:
                // Another type gives no rarity to choose a background by, so the widgets stay as
                // they were.
                return;
        }
        // This style draws no race mark: an empty mark would show as a blank square.
        raceIcon?.GameObject.SetActive(false);
        // The fallback is used both when there is no AssetManager and when it returns no sprite.
        SetSprite(cardRequestBG, AssetManager.instance?.GetBackGroundCard((int)rare) ?? CollectionLook.Frame("CardBackground", rare));
        SetSprite(cardRequestFrame, AssetManager.instance?.GetFrameCard((int)rare) ?? CollectionLook.Frame("CardFrame", rare));
        if (numberRequest is null)
        {
            return;
        }
        switch (addType)
        {
            case AddType.None:
                numberRequest.GameObject.SetActive(false);
                break;
            case AddType.Minus:
                // A number of 3 shows as "-3" here and as "+3" in the default case, with the
                // default symbols.
                numberRequest.Text = minusSymbol + data.number;
                break;
            default:
                numberRequest.Text = plusSymbol + data.number;
                break;
        }
    }

    /// <summary>The codex and notice style: icon, name and race mark.</summary>
    public void LoadWikipediaUI(CardFrameData data, AddType addType)
    {
        cardFrameData = data;
        // Language 0 is used when there is no GameManager.
        var language = GameManager.instance?.myPlayer.languageId ?? 0;
        if (data.type == CardFrameType.Item)
        {
            SetSprite(cardRequestIcon, AssetManager.instance?.GetItemIcon(data.cardId));
            SetText(cardName, DataHolder.Item(data.cardId).GetName(language));
        }
        else if (data.type == CardFrameType.Card)
        {
            var row = DataHolder.Card(data.cardId);
            SetSprite(cardRequestIcon, CollectionLook.CardIcon(data.cardId));
            // Under the China publisher the card's name is read at language index 2, whatever
            // language the player has chosen.
            SetText(cardName, row.GetName(PublishManager.instance is { publisher: Publisher.China } ? 2 : language));
            // Switched on explicitly because Load hides the mark when the same frame is used in
            // the offer style.
            raceIcon?.GameObject.SetActive(true);
            SetSprite(raceIcon, AssetManager.instance?.GetCardRaceIcon((int)row.cardRaceType) ?? CollectionLook.Icon("Icon/Races/" + row.cardRaceType));
            SetSprite(cardRequestBG, AssetManager.instance?.GetBackGroundCard((int)row.rareType) ?? CollectionLook.Frame("CardBackground", row.rareType));
            SetSprite(cardRequestFrame, AssetManager.instance?.GetFrameCard((int)row.rareType) ?? CollectionLook.Frame("CardFrame", row.rareType));
        }
    }

    public void OnOpenCardInfo()
    {
        // The pattern also copies the data to a local that is known not to be null.
        if (isLock || cardFrameData is not { } data)
        {
            return;
        }
        if (data.type == CardFrameType.Item)
        {
            UIManager.instance?.OnItemInfoUI(data.cardId);
        }
        else if (data.type == CardFrameType.Card)
        {
            CardInfoPanel.Open(data.cardId);
        }
    }

    /// <summary>
    /// A missing image is skipped, but a null sprite is still assigned, so a reused frame does not
    /// keep the previous picture.
    /// </summary>
    private static void SetSprite(Image? image, BattleKit.Platform.Rendering.Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
