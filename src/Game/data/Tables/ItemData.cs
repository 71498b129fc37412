namespace BattleKit;

/// <summary>The item table; items are known by position.</summary>
public class ItemData : BaseData
{
    public Item[] items;
    private readonly string fileName;

    public ItemData()
    {
        items = [];
        fileName = nameof(ItemData);
        LoadData();
    }

    public void LoadData() => items = TableRows.Load<Item>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, items);

    public string GetPrefabPath() => "Prefabs/Equipments/";

    public void AddItem() => items = ArrayHelper.Add(new Item(), items);

    public void AddLanguage()
    {
        foreach (var item in items)
        {
            item.AddLanguageItem();
        }
    }

    /// <summary>Removes item index from every row; checked first, so a bad index leaves every row as it was.</summary>
    public void RemoveLanguage(int index)
    {
        foreach (var item in items)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, item.languageItem.Length);
        }
        foreach (var item in items)
        {
            item.RemoveLanguage(index);
        }
    }

    public override void RemoveData(int index) => items = ArrayHelper.Remove(index, items);

    /// <summary>
    /// Appends a new row first; once the table holds two rows, copies the source's kind and look (texts stay the
    /// constructor's). A bad index fails after the append.
    /// </summary>
    public override void Copy(int index)
    {
        var copy = new Item();
        items = ArrayHelper.Add(copy, items);
        if (items.Length < 2)
        {
            return;
        }
        var source = items[index];
        copy.category = source.category;
        copy.iconUrl = source.iconUrl;
        copy.value = source.value;
        copy.itemType = source.itemType;
        copy.isAvailable = source.isAvailable;
        copy.consume = source.consume;
    }

    public override int GetDataCount() => items?.Length ?? 0;

    /// <summary>The language-0 Description: the key the item name sorter orders by.</summary>
    public override string GetName(int index) => items[index].languageItem[0].Description;

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(items, (item, i) => showIDs ? TableRows.Text(i) + ":" + item.languageItem[0].Name : item.languageItem[0].Name);

    /// <summary>position + " : " + Name of each row of that item type (-1: every row).</summary>
    public override string[] GetNameListFilter(int category) =>
        [.. Filtered(category).Select(pair => TableRows.Text(pair.Position) + " : " + pair.Row.languageItem[0].Name)];

    /// <summary>The same for rows of exactly itemType; no value selects all rows here.</summary>
    public string[] GetNameListFilter(ItemType itemType) =>
        [.. TableRows.Positions(items, item => item.itemType == itemType).Select(i => TableRows.Text(i) + " : " + items[i].languageItem[0].Name)];

    public override string[] GetDescriptionListFilter(int category, int language) =>
        [.. Filtered(category).Select(pair => pair.Row.languageItem[0].Name)];

    public Item? GetItem(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Row : null;
    }

    public int GetItemOrder(int id, int category)
    {
        var rows = Filtered(category);
        return id >= 0 && id < rows.Count ? rows[id].Position : 0;
    }

    public int[] GetItemOrders(int category) => [.. Filtered(category).Select(pair => pair.Position)];

    /// <summary>The rows whose category field (not the item type) equals category; -1 gives every row.</summary>
    public Item[] GetItems(int category) => [.. items.Where(item => category == -1 || item.category == category)];

    // The item filter goes by item type; -1 (ItemType.All) keeps every row.
    private List<(int Position, Item Row)> Filtered(int itemType)
    {
        var result = new List<(int, Item)>();
        for (var i = 0; i < items.Length; i++)
        {
            if (itemType == -1 || (int)items[i].itemType == itemType)
            {
                result.Add((i, items[i]));
            }
        }
        return result;
    }
}
