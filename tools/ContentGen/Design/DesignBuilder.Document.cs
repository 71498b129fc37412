using BattleKit.Json;
using static BattleKit.Content.Design.Blocks;

namespace BattleKit.Content.Design;

internal sealed partial class DesignBuilder
{
    /// <summary>
    /// Catalogue indexes of the enabled languages: English (the default and fallback; its names name the asset
    /// files) at 0, Vietnamese at 1, Simplified Chinese at 2 (the China edition reads it), then the languages of
    /// the translation tables.
    /// </summary>
    public static readonly int[] Languages = [12, 45, .. Translator.Catalogue];

    public const string ApplicationVersion = "1.0.0";

    private readonly List<Dialog> _dialogs = [];

    public IReadOnlyList<Skill> Skills => _skills;

    public IReadOnlyList<Chest> Chests => _chests;

    public IReadOnlyList<Arena> Arenas => _arenas;

    public IReadOnlyList<Camp> Camps => _camps;

    public IReadOnlyList<Achivement> Achivements => _achivements;

    public IReadOnlyList<Emoticon> Emoticons => _emoticons;

    public IReadOnlyList<EmoticonCombo> Combos => _combos;
    private readonly List<Help> _helps = [];

    public DesignBuilder()
        : this(Translator.Shipped())
    {
    }

    /// <summary>The design with its texts translated by the given tables (the shipped ones unless a test names others).</summary>
    public DesignBuilder(Translator translator)
    {
        BuildCards();
        BuildItems();
        BuildArenas();
        BuildCamps();
        BuildChests();
        BuildEvents();
        BuildTrophies();
        BuildTitles();
        BuildAchivements();
        BuildEmoticons();
        BuildAvatars();
        BuildQuests();
        BuildDialogs();
        BuildHelps();
        Translate(translator);
    }

    private void BuildDialogs()
    {
        var missing = DialogTexts.UsedIds.Where(id => !DialogTexts.Texts.ContainsKey(id)).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("dialog ids without a text: " + string.Join(", ", missing));
        }
        var spare = 0;
        for (var id = 0; id < DialogTexts.RowCount; id++)
        {
            var (en, vi) = DialogTexts.Texts.TryGetValue(id, out var text)
                ? text
                : DialogTexts.Spare[spare++ % DialogTexts.Spare.Length];
            _dialogs.Add(new Dialog { languageItem = Text(en, vi) });
        }
    }

    private void BuildHelps()
    {
        foreach (var (en, vi) in HelpTexts.Rows)
        {
            _helps.Add(new Help { languageItem = Text(en, vi) });
        }
    }

    /// <summary>The design-data document with every table text, stamped with the given edit counter.</summary>
    public GameConfigurationHolder Document(int incremental, string stamp) => new()
    {
        Incremental = incremental,
        Version = ApplicationVersion + "_" + incremental,
        DateTimeStamp = stamp,
        AchivementData = Rows(_achivements),
        ArenaData = Rows(_arenas),
        CampData = Rows(_camps),
        CardData = Rows(_cards),
        ChestData = Rows(_chests),
        DialogData = Rows(_dialogs),
        ItemData = Rows(_items),
        LanguageData = string.Join("\n", Languages),
        QuestData = Rows(_quests),
        SkillData = Rows(_skills),
        UnitData = Rows(_units),
        GameEventData = Rows(_gameEvents),
        TrophyData = Rows(_trophies),
        GameTitleData = Rows(_titles),
        HelpData = Rows(_helps),
        EmoticonData = Rows(_emoticons),
        GameAvatarData = Rows(_avatars),
        EmoticonComboData = Rows(_combos),
    };

    private static string Rows<T>(IEnumerable<T> rows) => FieldJson.Serialize(rows.ToArray());
}
