/*
 * Holds the chest rows between the load from the design document, run by the constructor, and
 * SaveData, which passes the array back. Adding, copying and removing assign the chests field
 * anew, so callers should read it again afterwards rather than keep an old reference. AddLanguage
 * and RemoveLanguage instead change the rows themselves.
 */
namespace BattleKit;

/// <summary>The chest table.</summary>
public class ChestData : BaseData
{
    public Chest[] chests;
    private readonly string fileName;

    public ChestData()
    {
        chests = [];
        fileName = nameof(ChestData);
        // Loading comes last because it needs fileName and replaces the empty array.
        LoadData();
    }

    public void LoadData() => chests = TableRows.Load<Chest>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, chests);

    public string GetPrefabPath() => "Prefabs/Chests/";

    public void AddChest() => chests = ArrayHelper.Add(new Chest(), chests);

    public void AddLanguage()
    {
        foreach (var row in chests)
        {
            row.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        // With rows of 3 and 2 language items, index 2 passes the first row and throws at the
        // second, before any removal.
        foreach (var row in chests)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, row.languageItem.Length);
        }
        foreach (var row in chests)
        {
            row.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => chests = ArrayHelper.Remove(index, chests);

    public override void Copy(int index)
    {
        var source = chests[index];
        var copy = new Chest();
        // A source Name of "Gold" becomes "Gold (Copy)"; the iD is not carried over.
        copy.languageItem = LanguageTexts.Copy(source.languageItem, " (Copy)");
        copy.iconUrl = source.iconUrl;
        copy.isAvailable = source.isAvailable;
        copy.buyPrice = source.buyPrice;
        copy.priceType = source.priceType;
        copy.cardType = source.cardType;
        chests = ArrayHelper.Add(copy, chests);
    }

    /// <summary>
    /// A null array counts as 0 rows instead of throwing.
    /// </summary>
    public override int GetDataCount() => chests?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = chests[index];
        return TableRows.Text(row.iD) + " : " + row.languageItem[0].Description;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(chests, (row, i) => showIDs ? TableRows.Text(row.iD) + ":" + row.languageItem[0].Name : row.languageItem[0].Name);

    /// <summary>The first row with that iD, or null.</summary>
    public Chest? GetChest(int id) => Array.Find(chests, row => row.iD == id);

    /// <summary>The position of the first row with that iD, or -1.</summary>
    public int GetChestPosition(int id) => Array.FindIndex(chests, row => row.iD == id);
}
