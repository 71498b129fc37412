/*
 * Pairs a name with a description, both starting as empty strings, so a fresh item has no nulls.
 */
namespace BattleKit;

/// <summary>A record's texts in one language.</summary>
public class LanguageItem
{
    public string Name = "";
    public string Description = "";

    public LanguageItem()
    {
    }

    public LanguageItem(string name, string description = "")
    {
        Name = name;
        Description = description;
    }
}
