/*
 * Fills the strip from a CardFrameData: LoadPlayerCardInFo takes the rarity from DataHolder and
 * the player's own record from GameManager, then writes sprites, texts and fill into whichever
 * widgets are assigned. Nothing refreshes by itself, so a change in copies or level shows after
 * the next call.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The progress strip under a card or item frame: copies against the next level's need, and the level.</summary>
public class CardInfoUI : Component
{
    public Image? cardProgressBG;
    public Image? cardProgressFill;
    public Image? cardProgressFrame;
    public Label? numberProgress;
    public Image? cardLevelBG;
    public Label? numberLevel;
    [NotSceneField] public CardFrameData? cardFrameData;

    public void LoadPlayerCardInFo(CardFrameData data)
    {
        // Kept before the GameManager check, so the data is remembered even when the strip cannot
        // be filled.
        cardFrameData = data;
        if (GameManager.instance is not { } game)
        {
            return;
        }
        RareType rare;
        int number, required, level;
        bool owned;
        switch (data.type)
        {
            case CardFrameType.Card:
                rare = DataHolder.Card(data.cardId).rareType;
                var card = game.GetPlayerCard(data.cardId);
                owned = card is not null;
                number = card?.number ?? 0;
                level = card?.level ?? 0;
                required = game.GetCardNumberUpgradeRequire(data.cardId);
                break;
            case CardFrameType.Item:
                rare = DataHolder.Item(data.cardId).rareType;
                var item = game.GetPlayerItem(data.cardId);
                owned = item is not null;
                number = item?.number ?? 0;
                level = item?.level ?? 0;
                required = game.GetItemNumberUpgradeRequire(data.cardId);
                break;
            default:
                return;
        }
        var assets = AssetManager.instance;
        // The asset manager's sprite for the rarity wins; CollectionLook is asked when there is no
        // manager or it returns null.
        Set(cardProgressFill, assets?.GetProgressFillCard((int)rare) ?? CollectionLook.Frame("ProgressFill", rare));
        Set(cardProgressFrame, assets?.GetProgressFrameCard((int)rare) ?? CollectionLook.Frame("ProgressFrame", rare));
        Set(cardLevelBG, assets?.GetLevelBackGroundCards((int)rare) ?? CollectionLook.Frame("LevelBackground", rare));
        if (numberProgress is not null)
        {
            numberProgress.Text = owned ? number + "/" + required : "0/" + required;
        }
        if (cardProgressFill is not null)
        {
            // Unowned is empty and a need of 0 is full, which also keeps 0 out of the divisor.
            // Otherwise 7 of 20 copies gives 0.35, and 25 of 20 is capped at 1 while the text
            // still reads 25/20.
            cardProgressFill.FillAmount = !owned ? 0 : required == 0 ? 1 : Math.Clamp(number / (float)required, 0, 1);
        }
        if (numberLevel is not null)
        {
            // Levels are stored from 0 and shown from 1, so a stored 3 reads 4.
            numberLevel.Text = owned ? (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";
        }
    }

    private static void Set(Image? image, BattleKit.Platform.Rendering.Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }
}
