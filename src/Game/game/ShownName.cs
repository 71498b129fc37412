namespace BattleKit;

/// <summary>
/// A card's or castle's name as the player reads it: the first language's, as the game names them everywhere,
/// except in the China edition, which shows them in the language the dialogs show (the first language's name
/// when the row has none there). Names used as keys (pools, pictures, events) always stay the first language's.
/// </summary>
public static class ShownName
{
    public static string Of(LanguageItem[]? items)
    {
        if (items is not { Length: > 0 })
        {
            return "";
        }
        var language = PublishManager.instance is { publisher: Publisher.China } ? KestroManager.instance?.currentLanguage ?? 0 : 0;
        var name = language >= 0 && language < items.Length ? items[language].Name : "";
        return string.IsNullOrEmpty(name) ? items[0].Name : name;
    }
}
