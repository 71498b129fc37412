/*
 * Keeps the avatar rows that the constructor loads from the design document and SaveData passes
 * back. The labels number each row by its array position, not by a stored id, so removing a row
 * lowers the number shown for those after it.
 */
namespace BattleKit;

/// <summary>The avatar table (no texts).</summary>
public class GameAvatarData : BaseData
{
    public GameAvatar[] gameAvatars;
    private readonly string fileName;

    public GameAvatarData()
    {
        gameAvatars = [];
        fileName = nameof(GameAvatarData);
        LoadData();
    }

    public void LoadData() => gameAvatars = TableRows.Load<GameAvatar>(this, fileName);

    public void SaveData() => TableRows.Save(this, fileName, gameAvatars);

    public string GetPrefabPath() => "Prefabs/gameAvatars/";

    public void AddGameAvatar() => gameAvatars = ArrayHelper.Add(new GameAvatar(), gameAvatars);

    public override void RemoveData(int index) => gameAvatars = ArrayHelper.Remove(index, gameAvatars);

    /// <summary>Appends a new row made by the constructor; nothing is copied (index must still name a row).</summary>
    public override void Copy(int index)
    {
        // The read serves only as a bounds check: a bad index throws before a row is added.
        _ = gameAvatars[index];
        AddGameAvatar();
    }

    public override int GetDataCount() => gameAvatars?.Length ?? 0;

    public override string GetName(int index)
    {
        var row = gameAvatars[index];
        return TableRows.Text(index) + " : " + row.name;
    }

    public override string[] GetNameList(bool showIDs) =>
        TableRows.List(gameAvatars, (row, i) => showIDs ? TableRows.Text(i) + ":" + row.name : row.name);
}
