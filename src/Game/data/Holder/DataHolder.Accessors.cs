namespace BattleKit;

// Table getters and row accessors. Rows are found by position: an index past the end gives the last row
// (arenas: the row at the last arena's iD); a negative index, or any index on an empty table, is out of range.
public partial class DataHolder
{
    public static LanguageData? Languages() => instance?.languages;

    /// <summary>The catalogue name of the enabled language at position index.</summary>
    public static string Language(int index) => LanguageName[Loaded(instance?.languages).languageIDs[index]];

    public static ItemData? Items() => instance?.items;

    public static global::BattleKit.Item Item(int index) => Clamped(Loaded(instance?.items).items, index);

    public static DialogData? Dialogs() => instance?.dialogs;

    public static global::BattleKit.Dialog Dialog(int index) => Clamped(Loaded(instance?.dialogs).dialogs, index);

    public static HelpData? Helps() => instance?.helps;

    public static global::BattleKit.Help Help(int index) => Clamped(Loaded(instance?.helps).helps, index);

    public static QuestData? Quests() => instance?.quests;

    public static global::BattleKit.Quest Quest(int index) => Clamped(Loaded(instance?.quests).quests, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastQuestID() => Current(holder => holder.quests)?.quests is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static UnitData? Units() => instance?.units;

    public static global::BattleKit.Unit Unit(int index) => Clamped(Loaded(instance?.units).units, index);

    public static AchivementData? Achivements() => instance?.achivements;

    public static global::BattleKit.Achivement Achivement(int index) => Clamped(Loaded(instance?.achivements).achivements, index);

    /// <summary>The iD of the last row in table order (not the largest); 0 for a missing or empty table.</summary>
    public static int LastAchivementID() => Current(holder => holder.achivements)?.achivements is { Length: > 0 } rows ? rows[^1].iD : 0;

    public static SkillData? Skills() => instance?.skills;

    public static global::BattleKit.Skill Skill(int index) => Clamped(Loaded(instance?.skills).skills, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastSkillID() => Current(holder => holder.skills)?.skills is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static CardData? Cards() => instance?.cards;

    public static global::BattleKit.Card Card(int index) => Clamped(Loaded(instance?.cards).cards, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastCardID() => Current(holder => holder.cards)?.cards is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static ChestData? Chests() => instance?.chests;

    public static global::BattleKit.Chest Chest(int index) => Clamped(Loaded(instance?.chests).chests, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastChestID() => Current(holder => holder.chests)?.chests is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static ArenaData? Arenas() => instance?.arenas;

    public static global::BattleKit.Arena Arena(int index)
    {
        var rows = Loaded(instance?.arenas).arenas;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index < rows.Length)
        {
            return rows[index];
        }
        var last = LastArenaID();
        return last >= 0 && last < rows.Length
            ? rows[last]
            : throw new ArgumentOutOfRangeException(nameof(index), index, "no arena at the last arena's id");
    }

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastArenaID() => Current(holder => holder.arenas)?.arenas is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static CampData? Camps() => instance?.camps;

    public static global::BattleKit.Camp Camp(int index) => Clamped(Loaded(instance?.camps).camps, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastCampID() => Current(holder => holder.camps)?.camps is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static GameEventData? GameEvents() => instance?.gameEvents;

    public static global::BattleKit.GameEvent GameEvent(int index) => Clamped(Loaded(instance?.gameEvents).gameEvents, index);

    public static TrophyData? Trophies() => instance?.trophies;

    public static global::BattleKit.Trophy Trophy(int index) => Clamped(Loaded(instance?.trophies).trophies, index);

    public static GameTitleData? GameTitles() => instance?.gameTitles;

    public static global::BattleKit.GameTitle GameTitle(int index) => Clamped(Loaded(instance?.gameTitles).gameTitles, index);

    public static EmoticonData? Emoticons() => instance?.emoticons;

    public static global::BattleKit.Emoticon Emoticon(int index) => Clamped(Loaded(instance?.emoticons).emoticons, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastEmoticonID() => Current(holder => holder.emoticons)?.emoticons is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static EmoticonComboData? EmoticonCombos() => instance?.emoticonCombos;

    public static global::BattleKit.EmoticonCombo EmoticonCombo(int index) => Clamped(Loaded(instance?.emoticonCombos).emoticonCombos, index);

    /// <summary>The iD of the last row in table order (not the largest); -1 for a missing or empty table.</summary>
    public static int LastEmoticonComboID() => Current(holder => holder.emoticonCombos)?.emoticonCombos is { Length: > 0 } rows ? rows[^1].iD : -1;

    public static GameAvatarData? GameAvatars() => instance?.gameAvatars;

    public static global::BattleKit.GameAvatar GameAvatar(int index) => Clamped(Loaded(instance?.gameAvatars).gameAvatars, index);

    /// <summary>Positions of every emoticon of the pack, in table order.</summary>
    public static List<int> EmoticonsByPackageName(EmoticonPackageName emoticonNameType)
    {
        var rows = Loaded(instance?.emoticons).emoticons;
        var result = new List<int>();
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i].emoticonNameType == emoticonNameType)
            {
                result.Add(i);
            }
        }
        return result;
    }

    private static T Clamped<T>(T[] rows, int index)
    {
        if (rows.Length == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "the table is empty");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return rows[Math.Min(index, rows.Length - 1)];
    }

    private static T Loaded<T>(T? table)
        where T : class =>
        table ?? throw new InvalidOperationException("design data is not loaded yet");
}
