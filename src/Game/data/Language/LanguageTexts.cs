namespace BattleKit;

/// <summary>The per-language text operations every named design record shares.</summary>
internal static class LanguageTexts
{
    /// <summary>One empty item per enabled language, item 0 named firstName.</summary>
    public static LanguageItem[] Create(int count, string firstName)
    {
        var items = new LanguageItem[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = new LanguageItem();
        }
        if (count > 0)
        {
            items[0].Name = firstName;
        }
        return items;
    }

    public static void AddItem(ref LanguageItem[] items) => items = ArrayHelper.Add(new LanguageItem(), items);

    public static void Remove(ref LanguageItem[] items, int index) => items = ArrayHelper.Remove(index, items);

    /// <summary>Sets the Name at languageID, or appends one item carrying it when languageID is past the end.</summary>
    public static void SetName(ref LanguageItem[] items, int languageID, string text)
    {
        if (languageID < items.Length)
        {
            items[languageID].Name = text;
        }
        else
        {
            items = ArrayHelper.Add(new LanguageItem { Name = text }, items);
        }
    }

    public static void SetDescription(ref LanguageItem[] items, int languageID, string text)
    {
        if (languageID < items.Length)
        {
            items[languageID].Description = text;
        }
        else
        {
            items = ArrayHelper.Add(new LanguageItem { Description = text }, items);
        }
    }

    /// <summary>New items carrying the source's texts, each Name followed by suffix.</summary>
    public static LanguageItem[] Copy(LanguageItem[] source, string suffix)
    {
        var items = new LanguageItem[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            items[i] = new LanguageItem(source[i].Name + suffix, source[i].Description);
        }
        return items;
    }

    /// <summary>Language-0 Name, the name that searches match and assets are named by.</summary>
    public static string FirstName(LanguageItem[] items) => items[0].Name;

    public static string FirstDescription(LanguageItem[] items) => items[0].Description;

    /// <summary>Whether the trimmed, lower-cased language-0 Name contains key lower-cased.</summary>
    public static bool Matches(LanguageItem[] items, string key) =>
        items[0].Name.Trim().ToLowerInvariant().Contains(key.ToLowerInvariant(), StringComparison.Ordinal);
}
