using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.Storage;

namespace BattleKit;

/// <summary>Small helpers the collection screens share: texts, sounds, the device store, the number forms.</summary>
internal static class CollectionLook
{
    /// <summary>True when the design data holds a card row at that id (and its unit row).</summary>
    public static bool HasCard(int cardId) =>
        DataHolder.Cards() is { } cards && cardId >= 0 && cardId < cards.GetDataCount() && DataHolder.Units() is { units.Length: > 0 };

    public static bool HasItem(int itemId) => DataHolder.Items() is { } items && itemId >= 0 && itemId < items.GetDataCount();

    public static string Dialog(int id) => GameManager.instance?.GetDialog(id) ?? "";

    public static void Sound(string name) => MusicManager.instance?.PlaySound(name);

    public static SaveStore? Store => Runtime.Current is { } rt ? DeviceServices.For(rt).Store : null;

    /// <summary>The card's name: the current language in the China edition, else the default language.</summary>
    public static string CardName(Card card)
    {
        var language = PublishManager.instance is { publisher: Publisher.China } ? KestroManager.instance?.currentLanguage ?? 0 : 0;
        return card.languageItem is { Length: > 0 } items ? items[Math.Clamp(language, 0, items.Length - 1)].Name : "";
    }

    public static Sprite? CardIcon(int cardId) => AssetManager.instance?.GetCardIcon(cardId);

    /// <summary>An item's picture: the asset manager's, else the packaged one of its design row.</summary>
    public static Sprite? ItemIcon(int itemId) =>
        AssetManager.instance?.GetItemIcon(itemId) ?? (HasItem(itemId) ? Icon("Icon/Items/" + AssetManager.IconFileName(DataHolder.Item(itemId).iconUrl)) : null);

    /// <summary>An emoticon's own template: the asset manager's, else the packaged "Emoticons/&lt;name&gt;".</summary>
    public static GameObject? Emoticon(int emoticonId)
    {
        if (AssetManager.instance?.GetEmoticon(emoticonId) is { } template)
        {
            return template;
        }
        if (DataHolder.Emoticons() is not { } table || emoticonId < 0 || emoticonId >= table.emoticons.Length)
        {
            return null;
        }
        try
        {
            return Runtime.Current?.Resources.LoadNamed<GameObject>("Emoticons", DataHolder.Emoticon(emoticonId).languageItem.FirstOrDefault()?.Name);
        }
        catch (AssetException)
        {
            return null;
        }
    }

    public static Sprite? Frame(string kind, RareType rare) => Icon("Frames/" + kind + "_" + rare);

    public static Sprite? Icon(string path)
    {
        try
        {
            return Runtime.Current?.Resources.Load<Sprite>(path);
        }
        catch (AssetException)
        {
            return null;
        }
    }

    /// <summary>No decimals above 99, one above 9, else two, in the device culture (the game's number form).</summary>
    public static string Number(float t) =>
        Utils.instance?.GetStringNumber(t) ?? t.ToString(Math.Abs(t) > 99 ? "F0" : Math.Abs(t) > 9 ? "F1" : "F2", System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>A gain with its sign; nothing for zero.</summary>
    public static string Signed(float t) => t == 0 ? "" : t > 0 ? "+" + Number(t) : Number(t);
}
