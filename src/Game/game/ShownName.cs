namespace BattleKit;

/// <summary>
/// A design row's name as the player reads it: in the language the dialogs show, else the first language when
/// the row has no text there. Names used as keys (pools, pictures, events) stay the first language's.
/// </summary>
public static class ShownName
{
    public static string Of(LanguageItem[]? items)
    {
        if (items is not { Length: > 0 })
        {
            return "";
        }
        var language = KestroManager.instance?.currentLanguage ?? 0;
        var name = language >= 0 && language < items.Length ? items[language].Name : "";
        return string.IsNullOrEmpty(name) ? items[0].Name : name;
    }
}
