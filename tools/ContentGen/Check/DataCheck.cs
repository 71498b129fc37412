/*
 * Validates the game's content and returns a list of problems instead of throwing at the first
 * fault. RunOnAssets reads the document and constants from disk and hands them to Run, which loads
 * the document into the shared DataHolder and then runs the checks one after another on a private
 * instance. The checks read their tables back from DataHolder, so nothing can run before that load
 * succeeds. Findings gather in one list through Fail, Ref and similar helpers. The order of the
 * checks matters: the rules on fixed ids run only if the table checks before them found nothing.
 */
using BattleKit.Content.Design;

namespace BattleKit.Content.Check;

/// <summary>One fault of the packaged content, named by table and row so it can be found and fixed.</summary>
internal sealed record Problem(string Table, int? Row, string Message)
{
    /// <summary>
    /// Row is the zero-based array index. With a row the text reads like "CardData row 12: ..."; a
    /// null Row marks a problem of the whole table or file and drops the row part.
    /// </summary>
    public override string ToString() => Row is { } row ? $"{Table} row {row}: {Message}" : $"{Table}: {Message}";
}

/// <summary>
/// Checks the packaged content as the game will use it: the document loads into the data holder; every id a
/// row holds names an existing row; every id the game's rules name exists and is of the kind they expect; every
/// resource path a row or template names is shipped; every dialog and help id the game shows has a text in
/// each enabled language.
/// </summary>
internal sealed partial class DataCheck
{
    // Help ids of the tutorial's speech boxes: 0 to 59 except 7.
    public static readonly int[] UsedHelpIds = [.. Enumerable.Range(0, 60).Where(i => i != 7)];

    /// <summary>
    /// Checks only append here, so problems come out in the order the checks ran. The count also
    /// steers the run: PinnedRows stops early when it is not zero.
    /// </summary>
    private readonly List<Problem> _problems = [];
    /// <summary>
    /// Answers whether a resource path is shipped and gives the text of a template. The checks only
    /// query it.
    /// </summary>
    private readonly ResourceIndex _resources;

    /// <summary>
    /// Private, so an instance comes from Run, which gives each run its own empty problem list.
    /// </summary>
    private DataCheck(ResourceIndex resources) => this._resources = resources;

    /// <summary>Loads document into the data holder and checks it with the constants against the shipped resources.</summary>
    public static List<Problem> Run(GameConfigurationHolder document, DataConfiguration? constants, ResourceIndex resources, IEnumerable<(string File, int Line, string Path)>? templateReferences = null, IEnumerable<string>? fonts = null, IEnumerable<(string File, int Line, int Id)>? dialogReferences = null, IEnumerable<SceneGroup>? sceneGroups = null, IEnumerable<SceneSpawner>? sceneSpawners = null)
    {
        // The instance holds only the problem list and the resource index; the tables under check
        // live in DataHolder, which is reached statically. Two runs at the same time would
        // therefore read each other's content.
        var check = new DataCheck(resources);
        // Every later check dereferences the tables with "!", so a failed load has to end the run
        // here. The caller then gets this single problem, named by the table and row of the load
        // error when it has them.
        if (!DataHolder.Instance().Init(document, out var error))
        {
            check._problems.Add(new Problem(error?.Table ?? "GameConfigurationHolder", error?.Row, "does not load: " + error?.Message));
            return check._problems;
        }
        // Tables goes first because PinnedRows follows card-to-unit and card-to-card ids without
        // testing them, and relies on Tables having reported the bad ones.
        check.Tables();
        check.PinnedRows();
        check.Texts();
        check.Design(fonts);
        check.Resources();
        check.BattleResources();
        // Null and empty differ here: null skips the scene checks and still covers arenas, camps
        // and events, while an empty sequence is reported as a Saga scene without enemy groups.
        check.EnemyGroups(sceneGroups);
        check.Spawners(sceneSpawners);
        // Missing constants count as a problem and do not end the run, so the scene dialogs and
        // template references below are still checked.
        if (constants is null)
        {
            check._problems.Add(new Problem("GameEngine_DataConfiguration", null, "missing or not readable"));
        }
        else
        {
            check.Constants(constants);
        }
        check.SceneDialogs(dialogReferences ?? []);
        // These references come from files, not tables, so file and line go into the problem's
        // Table text and Row stays null.
        foreach (var (file, line, path) in templateReferences ?? [])
        {
            if (!resources.Has(path))
            {
                check._problems.Add(new Problem($"{file} line {line}", null, $"names the resource \"{path}\", which is not shipped"));
            }
        }
        return check._problems;
    }

    /// <summary>Checks the committed content under assets/ and returns its problems (none when it is sound).</summary>
    public static List<Problem> RunOnAssets(string assetsRoot)
    {
        // Without a readable document there is nothing to load, so a missing file and a parse
        // failure each return one problem and skip Run altogether.
        var documentFile = Path.Combine(assetsRoot, "Data", ContentFiles.DocumentFile);
        if (!File.Exists(documentFile))
        {
            return [new Problem(ContentFiles.DocumentFile, null, "not found at " + documentFile)];
        }
        if (!Json.FieldJson.TryDeserialize<GameConfigurationHolder>(File.ReadAllText(documentFile), out var document, out var json))
        {
            return [new Problem(ContentFiles.DocumentFile, null, "does not parse: " + json)];
        }
        // Stays null both when the file is absent and when it does not parse; Run reports the two
        // cases with the same message.
        DataConfiguration? constants = null;
        var constantsFile = Path.Combine(assetsRoot, "Data", ContentFiles.ConstantsFile);
        if (File.Exists(constantsFile) && Json.FieldJson.TryDeserialize<DataConfiguration>(File.ReadAllText(constantsFile), out var read, out _))
        {
            constants = read;
        }
        // SceneGroups is an iterator, so the scene files are read only when EnemyGroups goes
        // through it, after the document has loaded.
        return Run(document, constants, ResourceIndex.FromAssets(assetsRoot), ResourceIndex.TemplateReferences(assetsRoot), dialogReferences: ResourceIndex.DialogReferences(assetsRoot), sceneGroups: SceneGroups(assetsRoot), sceneSpawners: SceneSpawners(assetsRoot));
    }

    /// <summary>
    /// Counts a null array as zero rows, which lets Reward look up a table's size without a null
    /// test of its own.
    /// </summary>
    private static int Count<T>(T[]? rows) => rows?.Length ?? 0;

    /// <summary>
    /// For problems tied to one row. Those of a whole table add a Problem with a null Row directly.
    /// </summary>
    private void Fail(string table, int row, string message) => _problems.Add(new Problem(table, row, message));

    /// <summary>
    /// Valid ids run from 0 to count - 1: with 40 cards, id 39 passes and id 40 is reported as
    /// outside 0..39. It only records the problem, so a caller that goes on to index with the id
    /// must test the range itself.
    /// </summary>
    private void Ref(string table, int row, string field, int id, int count, string target)
    {
        if (id < 0 || id >= count)
        {
            Fail(table, row, $"{field} {id} is not a {target} row (0..{count - 1})");
        }
    }

    /// <summary>
    /// Picks the table that the reward type points into and checks the id against its size. Two
    /// counts are signals, not sizes: int.MaxValue marks coins and diamonds, whose id names no row
    /// and goes unchecked, and 0 leads to the unknown type message. A new reward type needs its own
    /// arm here, or its rewards are reported as unknown.
    /// </summary>
    private void Reward(string table, int row, string field, RewardType type, int id)
    {
        var (count, target) = type switch
        {
            RewardType.Card => (Count(DataHolder.Cards()!.cards), "card"),
            RewardType.Item => (Count(DataHolder.Items()!.items), "item"),
            RewardType.Chest => (Count(DataHolder.Chests()!.chests), "chest"),
            RewardType.Avatar => (Count(DataHolder.GameAvatars()!.gameAvatars), "avatar"),
            RewardType.Emotion => (Count(DataHolder.Emoticons()!.emoticons), "emoticon"),
            RewardType.Title => (Count(DataHolder.GameTitles()!.gameTitles), "title"),
            RewardType.Coin or RewardType.Diamond => (int.MaxValue, ""),
            _ => (0, "reward"),
        };
        if (count == 0)
        {
            Fail(table, row, $"{field} has the unknown reward type {(int)type}");
        }
        else if (count != int.MaxValue)
        {
            Ref(table, row, field, id, count, target);
        }
    }

    /// <summary>
    /// The four arrays run in parallel: entry i of each describes candidate i. When the lengths
    /// differ the method returns after one problem, since the loop would otherwise index past the
    /// shorter array. A minimum equal to its maximum passes.
    /// </summary>
    private void RewardSet(string table, int row, string field, RewardSet set)
    {
        var n = set.rewardIds.Length;
        if (set.percents.Length != n || set.minRewardNumber.Length != n || set.maxRewardNumber.Length != n)
        {
            Fail(table, row, $"{field}: rewardIds, percents, minRewardNumber and maxRewardNumber differ in length");
            return;
        }
        for (var i = 0; i < n; i++)
        {
            Reward(table, row, $"{field}.rewardIds[{i}]", set.rewardType, set.rewardIds[i]);
            if (set.minRewardNumber[i] > set.maxRewardNumber[i])
            {
                Fail(table, row, $"{field}: candidate {i} has a minimum above its maximum");
            }
        }
    }

    /// <summary>
    /// Checks the rows against each other: positions, ids that point into other tables, and array
    /// lengths that must agree. Each fault is recorded and the walk goes on, so one run shows as
    /// many problems as it can.
    /// </summary>
    private void Tables()
    {
        var cards = DataHolder.Cards()!.cards;
        var units = DataHolder.Units()!.units;
        var skills = DataHolder.Skills()!.skills;
        var items = DataHolder.Items()!.items;
        var arenas = DataHolder.Arenas()!.arenas;
        var avatars = DataHolder.GameAvatars()!.gameAvatars;
        var emoticons = DataHolder.Emoticons()!.emoticons;

        // Ids are used directly as array indexes throughout these checks, so a row inserted in the
        // middle of one of these tables shifts the rows after it and gets them reported.
        Positions("CardData", cards, c => c.iD);
        Positions("SkillData", skills, s => s.iD);
        Positions("ChestData", DataHolder.Chests()!.chests, c => c.iD);
        Positions("ArenaData", arenas, a => a.iD);
        Positions("CampData", DataHolder.Camps()!.camps, c => c.iD);
        Positions("EmoticonData", emoticons, e => e.iD);
        Positions("EmoticonComboData", DataHolder.EmoticonCombos()!.emoticonCombos, e => e.iD);

        for (var i = 0; i < cards.Length; i++)
        {
            var card = cards[i];
            Ref("CardData", i, "unitId", card.unitId, units.Length, "unit");
            // Only a main building needs a secondary building card. The range is tested again
            // after Ref because Ref does not stop the method, and reading the card type of a bad
            // id would throw.
            if (card.cardType == CardType.MainBuilding)
            {
                Ref("CardData", i, "secondaryBuildingCardId", card.secondaryBuildingCardId, cards.Length, "card");
                if (card.secondaryBuildingCardId >= 0 && card.secondaryBuildingCardId < cards.Length
                    && cards[card.secondaryBuildingCardId].cardType != CardType.SecondaryBuilding)
                {
                    Fail("CardData", i, $"secondaryBuildingCardId {card.secondaryBuildingCardId} is not a secondary building");
                }
            }
            if (card.mana < 0 || card.unitNumber < 1)
            {
                Fail("CardData", i, "needs a mana cost of 0 or more and at least one unit");
            }
        }
        for (var i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            foreach (var skill in unit.skills)
            {
                Ref("UnitData", i, "skills", skill, skills.Length, "skill");
            }
            // Base stats and per-level stats must both be complete blocks, since a stat is
            // identified by its position.
            FullBlock("UnitData", i, "stats", unit.stats);
            FullBlock("UnitData", i, "levelStats", unit.levelStats);
        }
        for (var i = 0; i < skills.Length; i++)
        {
            var skill = skills[i];
            FullBlock("SkillData", i, "stats", skill.stats);
            FullBlock("SkillData", i, "effects", skill.effects);
            // unitIds is checked only for skills that spawn; on other skills its content is
            // ignored. An empty list gets its own problem because the loop below would pass over
            // it silently.
            if (skill.spawnUnit)
            {
                if (skill.unitIds.Length == 0)
                {
                    Fail("SkillData", i, "spawns units but names none in unitIds");
                }
                foreach (var unit in skill.unitIds)
                {
                    Ref("SkillData", i, "unitIds", unit, units.Length, "unit");
                }
            }
        }
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            FullBlock("ItemData", i, "stats", item.stats);
            // Only pieces turn into a card, so outPutCardId and requireNumber are left unchecked
            // on other item types.
            if (item.itemType == ItemType.Piece)
            {
                Ref("ItemData", i, "outPutCardId", item.outPutCardId, cards.Length, "card");
                if (item.requireNumber < 1)
                {
                    Fail("ItemData", i, "a piece needs a requireNumber of 1 or more");
                }
            }
        }
        var chests = DataHolder.Chests()!.chests;
        for (var i = 0; i < chests.Length; i++)
        {
            // A chest needs one pack per arena, so adding an arena means adding a pack to every
            // chest.
            if (chests[i].arenaPack.Length != arenas.Length)
            {
                Fail("ChestData", i, $"has {chests[i].arenaPack.Length} arena packs for {arenas.Length} arenas");
            }
            foreach (var pack in chests[i].arenaPack)
            {
                // The rarity counts are shares of cardNumber, not additions to it. With 3 rare, 2
                // epic, 1 legend and 0 immortal, cardNumber must be at least 6; exactly 6 passes.
                if (pack.rareNumber + pack.epicNumber + pack.legendNumber + pack.immortalNumber > pack.cardNumber)
                {
                    Fail("ChestData", i, $"arena pack {pack.arenaId} holds more rare cards than cards");
                }
            }
        }
        for (var i = 0; i < arenas.Length; i++)
        {
            foreach (var card in arenas[i].cardIds)
            {
                Ref("ArenaData", i, "cardIds", card, cards.Length, "card");
            }
            if (arenas[i].arenaLevels.Length == 0)
            {
                Fail("ArenaData", i, "has no stages");
            }
            for (var s = 0; s < arenas[i].arenaLevels.Length; s++)
            {
                if (arenas[i].arenaLevels[s].cardIds.Length == 0)
                {
                    Fail("ArenaData", i, $"stage {s} has no enemy cards");
                }
                // Stage cards are range-checked here, as are camp cards and event units further
                // down. That is why EnemyGroups passes references: false for those tables: the
                // same bad id would otherwise be reported twice.
                foreach (var card in arenas[i].arenaLevels[s].cardIds)
                {
                    Ref("ArenaData", i, $"arenaLevels[{s}].cardIds", card, cards.Length, "card");
                }
            }
        }
        var camps = DataHolder.Camps()!.camps;
        for (var i = 0; i < camps.Length; i++)
        {
            foreach (var card in camps[i].cardIds)
            {
                Ref("CampData", i, "cardIds", card, cards.Length, "card");
            }
            foreach (var item in camps[i].itemIds)
            {
                Ref("CampData", i, "itemIds", item, items.Length, "item");
            }
            // A raid's roll above 299 pays a Common piece: a camp without one would pay nothing.
            if (!camps[i].itemIds.Any(id => id >= 0 && id < items.Length && items[id].rareType == RareType.Common))
            {
                Fail("CampData", i, "itemIds hold no Common item, so a Common roll of a raid pays nothing");
            }
        }
        // Arena and castle share their ids, so the camp table must be at least as long as the
        // arena table. The problem names the first missing row: 9 camps for 10 arenas points at
        // row 9.
        var castles = DataHolder.Arenas()!.arenas.Length;
        if (camps.Length < castles)
        {
            Fail("CampData", camps.Length, $"{camps.Length} camps for {castles} castles: every castle has a camp of its id");
        }
        var events = DataHolder.GameEvents()!.gameEvents;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            foreach (var card in e.bosses)
            {
                Ref("GameEventData", i, "bosses", card, cards.Length, "card");
            }
            foreach (var card in e.units)
            {
                Ref("GameEventData", i, "units", card, cards.Length, "card");
            }
            // The building id counts only when the event has an enemy main building; otherwise its
            // value is not looked at.
            if (e.enermyMainBuilding)
            {
                Ref("GameEventData", i, "enermyMainBuildingId", e.enermyMainBuildingId, cards.Length, "card");
            }
            // Rules texts may outnumber the enabled languages but not fall short of them. Names
            // are held to a stricter rule in Named, where the counts must be equal.
            if (e.rules.Length < DataHolder.Languages()!.GetDataCount())
            {
                Fail("GameEventData", i, "has fewer rules texts than enabled languages");
            }
            // A bare icon name is a picture the backend serves; a full address is the operator's.
            if (!e.iconUrl.Contains("://", StringComparison.Ordinal))
            {
                Resource("GameEventData", i, "iconUrl", "Icon/Events/" + IconFile(e.iconUrl));
            }
            RewardSet("GameEventData", i, "rewardWin", e.rewardWin);
            RewardSet("GameEventData", i, "rewardComplete", e.rewardComplete);
            RewardSet("GameEventData", i, "rewardTopPlayer", e.rewardTopPlayer);
            RewardSet("GameEventData", i, "rewardScore", e.rewardScore);
            RewardSet("GameEventData", i, "rewardTeamKillBoss", e.rewardTeamKillBoss);
        }
        var achivements = DataHolder.Achivements()!.achivements;
        for (var i = 0; i < achivements.Length; i++)
        {
            var a = achivements[i];
            // An achievement rewarded by level pays once for each entry of requireNumber; any
            // other pays once. With five requirements, the first kind needs five reward types, ids
            // and numbers, the second only one of each. The continue below keeps the reward loop
            // from reading past a short array.
            var need = a.isRewardbyLevel ? a.requireNumber.Length : 1;
            if (a.requireNumber.Length == 0 || a.rewardTypes.Length < need || a.rewardIds.Length < need || a.rewardNumber.Length < need)
            {
                Fail("AchivementData", i, "needs a requirement per level and a reward for each level it pays");
                continue;
            }
            for (var r = 0; r < need; r++)
            {
                Reward("AchivementData", i, $"rewardIds[{r}]", a.rewardTypes[r], a.rewardIds[r]);
            }
        }
        var trophies = DataHolder.Trophies()!.trophies;
        for (var i = 0; i < trophies.Length; i++)
        {
            foreach (var step in trophies[i].trophyRewards)
            {
                // The step's rewardId appears in the message only to identify the step; the id
                // being checked is itemId.
                Reward("TrophyData", i, $"step {step.rewardId} itemId", step.rewardType, step.itemId);
            }
        }
        var combos = DataHolder.EmoticonCombos()!.emoticonCombos;
        for (var i = 0; i < combos.Length; i++)
        {
            foreach (var emoticon in combos[i].emoticonIds)
            {
                Ref("EmoticonComboData", i, "emoticonIds", emoticon, emoticons.Length, "emoticon");
            }
            Ref("EmoticonComboData", i, "avatarId", combos[i].avatarId, avatars.Length, "avatar");
        }
        // Avatars are tied to units by name, not by id. The comparison is exact and uses the first
        // language's text, so renaming a unit there means renaming its avatar too.
        var unitNames = units.Select(u => u.languageItem.Length > 0 ? u.languageItem[0].Name : "").ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < avatars.Length; i++)
        {
            if (!unitNames.Contains(avatars[i].name))
            {
                Fail("GameAvatarData", i, $"\"{avatars[i].name}\" is no unit's name, so no card unlocks it");
            }
        }
    }

    /// <summary>
    /// Row i must carry iD i. If row 7 holds iD 8, looking up 7 by position would return a row that
    /// calls itself 8.
    /// </summary>
    private void Positions<T>(string table, T[] rows, Func<T, int> id)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            if (id(rows[i]) != i)
            {
                Fail(table, i, $"has iD {id(rows[i])}; rows are found by position, so its iD must be {i}");
            }
        }
    }

    /// <summary>
    /// A block must hold one entry for each StatValueType, with entry i being the type whose number
    /// is i. The expected length comes from the enum, so a new stat makes every block fail until
    /// the content is extended.
    /// </summary>
    private void FullBlock(string table, int row, string field, BattleStat block)
    {
        var expected = Enum.GetValues<StatValueType>().Length;
        if (block.stats.Length != expected || block.stats.Where((s, i) => (int)s.statValueType != i).Any())
        {
            Fail(table, row, $"{field} must hold the {expected} stats in order");
        }
    }

    /// <summary>The ids the game's rules name in code: each must exist and be of the kind the rule expects.</summary>
    private void PinnedRows()
    {
        var cards = DataHolder.Cards()!.cards;
        var units = DataHolder.Units()!.units;
        var items = DataHolder.Items()!.items;
        // Where the rules give a highest id, the table needs that id plus one rows; the Count
        // constants are already row counts and are passed unchanged.
        Minimum("CardData", cards.Length, DesignBuilder.RetiredCard + 1);
        Minimum("UnitData", units.Length, DesignBuilder.SecondaryBuildingUnit + 1);
        Minimum("SkillData", DataHolder.Skills()!.skills.Length, DesignBuilder.MainBuildingSkill + 1);
        Minimum("ItemData", items.Length, DesignBuilder.ItemCount);
        Minimum("ChestData", DataHolder.Chests()!.chests.Length, DesignBuilder.ChestCount);
        Minimum("ArenaData", DataHolder.Arenas()!.arenas.Length, DesignBuilder.ArenaCount);
        Minimum("GameEventData", DataHolder.GameEvents()!.gameEvents.Length, DesignBuilder.EventCount);
        Minimum("GameTitleData", DataHolder.GameTitles()!.gameTitles.Length, 23);
        Minimum("EmoticonData", DataHolder.Emoticons()!.emoticons.Length, 12);
        Minimum("GameAvatarData", DataHolder.GameAvatars()!.gameAvatars.Length, 1);
        // The highest used help id is 59, so the table needs 60 rows.
        Minimum("HelpData", DataHolder.Helps()!.helps.Length, UsedHelpIds.Max() + 1);
        // This counts problems from Tables as well as the minimums above. Past this point the unit
        // and secondary building ids held by cards are used as indexes without a test, which holds
        // only while no bad reference has been found.
        if (_problems.Count > 0)
        {
            return;
        }
        foreach (var id in DesignBuilder.StartingCards.Append(DesignBuilder.ReplacementCard))
        {
            var card = cards[id];
            if (card.cardType != CardType.Unit || !card.isAvailable || units[card.unitId].unitRaceType != UnitRaceType.Alliance)
            {
                Fail("CardData", id, "must be an available Alliance unit card (a starting or replacement card)");
            }
        }
        // The secondary building is looked at only when the first test passes: Tables checks
        // secondaryBuildingCardId on main building cards alone, so on another card type the id
        // could be out of range.
        var main = cards[DesignBuilder.MainBuildingCard];
        if (main.cardType != CardType.MainBuilding || main.unitId != DesignBuilder.MainBuildingUnit)
        {
            Fail("CardData", DesignBuilder.MainBuildingCard, $"must be the default main building, on unit {DesignBuilder.MainBuildingUnit}");
        }
        else if (cards[main.secondaryBuildingCardId].unitId != DesignBuilder.SecondaryBuildingUnit)
        {
            Fail("CardData", main.secondaryBuildingCardId, $"the main building's secondary building must be on unit {DesignBuilder.SecondaryBuildingUnit}");
        }
        // Two things must hold: the skill does damage, and the main building's unit really lists
        // it. Either one failing gives the same message.
        if (DataHolder.Skill(DesignBuilder.MainBuildingSkill).stats.GetValue(StatValueType.Damage) <= 0
            || !units[DesignBuilder.MainBuildingUnit].skills.Contains(DesignBuilder.MainBuildingSkill))
        {
            Fail("SkillData", DesignBuilder.MainBuildingSkill, "must be the main building's damaging attack");
        }
        foreach (var id in DesignBuilder.BossCards)
        {
            if (cards[id].cardType != CardType.Unit || !cards[id].isAvailable)
            {
                Fail("CardData", id, "must be an available unit card (a boss)");
            }
        }
        foreach (var id in DesignBuilder.SagaTickets)
        {
            if (items[id].itemType != ItemType.Key)
            {
                Fail("ItemData", id, "must be a Key item (a saga ticket)");
            }
        }
        // The position in TradeTokens is the rarity: entry r must be a token whose rareType has
        // the number r. Reordering that array changes what is demanded of each item.
        for (var r = 0; r < DesignBuilder.TradeTokens.Length; r++)
        {
            var id = DesignBuilder.TradeTokens[r];
            if (items[id].itemType != ItemType.Token || items[id].rareType != (RareType)r)
            {
                Fail("ItemData", id, $"must be the {(RareType)r} trade token");
            }
        }
        // Ids 8 to 11 are in range because the emoticon minimum of 12 rows was met above.
        foreach (var id in new[] { 8, 9, 10, 11 })
        {
            if (!DataHolder.Emoticon(id).isAvailable)
            {
                Fail("EmoticonData", id, "is a starting emoticon and must be available");
            }
        }
    }

    /// <summary>
    /// With 10 emoticons where 12 are needed, the message says the table has 10 rows and the rules
    /// name rows up to 11. Row stays null because the fault lies in the table's length.
    /// </summary>
    private void Minimum(string table, int count, int needed)
    {
        if (count < needed)
        {
            _problems.Add(new Problem(table, null, $"has {count} rows; the game's rules name rows up to {needed - 1}"));
        }
    }

    private void Texts()
    {
        // Texts are matched to languages by position, so text l of a row belongs to enabled
        // language l.
        var languages = DataHolder.Languages()!.GetDataCount();
        var dialogs = DataHolder.Dialogs()!.dialogs;
        foreach (var id in DialogTexts.UsedIds)
        {
            // An id past the end is reported once and skipped; going on would index outside the
            // table.
            if (id >= dialogs.Length)
            {
                Fail("DialogData", id, "is shown by the game but the table ends at " + (dialogs.Length - 1));
                continue;
            }
            for (var l = 0; l < languages; l++)
            {
                // The length test must come first, as it guards the index. A text made only of
                // spaces counts as missing.
                if (l >= dialogs[id].languageItem.Length || string.IsNullOrWhiteSpace(dialogs[id].languageItem[l].Name))
                {
                    Fail("DialogData", id, $"has no text in language {l} ({DataHolder.Language(l)})");
                }
            }
        }
        var helps = DataHolder.Helps()!.helps;
        // Help ids past the end are left out without a problem here because PinnedRows already
        // reports a help table that is too short.
        foreach (var id in UsedHelpIds.Where(id => id < helps.Length))
        {
            for (var l = 0; l < languages; l++)
            {
                if (l >= helps[id].languageItem.Length || string.IsNullOrWhiteSpace(helps[id].languageItem[l].Name))
                {
                    Fail("HelpData", id, $"has no text in language {l} ({DataHolder.Language(l)})");
                }
            }
        }
        // The id loops above cover only dialogs and helps the game shows. In the tables below
        // every row must be named, used or not.
        Named("CardData", DataHolder.Cards()!.cards, c => c.languageItem, languages);
        Named("UnitData", DataHolder.Units()!.units, c => c.languageItem, languages);
        Named("SkillData", DataHolder.Skills()!.skills, c => c.languageItem, languages);
        Named("ItemData", DataHolder.Items()!.items, c => c.languageItem, languages);
        Named("ChestData", DataHolder.Chests()!.chests, c => c.languageItem, languages);
        Named("ArenaData", DataHolder.Arenas()!.arenas, c => c.languageItem, languages);
        Named("CampData", DataHolder.Camps()!.camps, c => c.languageItem, languages);
        Named("GameEventData", DataHolder.GameEvents()!.gameEvents, c => c.languageItem, languages);
        Named("AchivementData", DataHolder.Achivements()!.achivements, c => c.languageItem, languages);
        Named("GameTitleData", DataHolder.GameTitles()!.gameTitles, c => c.languageItem, languages);
        Named("TrophyData", DataHolder.Trophies()!.trophies, c => c.languageItem, languages);
        Named("EmoticonData", DataHolder.Emoticons()!.emoticons, c => c.languageItem, languages);
        Named("EmoticonComboData", DataHolder.EmoticonCombos()!.emoticonCombos, c => c.languageItem, languages);
    }

    /// <summary>
    /// The number of texts must match the languages exactly, so a surplus text is a fault too. The
    /// empty-name test runs only when the count is right, giving at most one problem per row.
    /// </summary>
    private void Named<T>(string table, T[] rows, Func<T, LanguageItem[]> texts, int languages)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var items = texts(rows[i]);
            if (items.Length != languages)
            {
                Fail(table, i, $"has {items.Length} texts for {languages} enabled languages");
            }
            else if (items.Any(t => string.IsNullOrWhiteSpace(t.Name)))
            {
                Fail(table, i, "has an empty name in some language");
            }
        }
    }

    /// <summary>An emoticon the player can get is shown from its own template, which carries its EmoticonUI.</summary>
    private void EmoticonTemplate(int row, string path)
    {
        // The null case has to come first because the last case calls Contains on the text. A
        // template that holds the component matches no case and leaves no problem.
        switch (_resources.Template(path))
        {
            case null:
                return;
            case "":
                Fail("EmoticonData", row, $"emoticon template \"{path}\" is not shipped under assets/Resources");
                break;
            case var text when !text.Contains("- type: EmoticonUI", StringComparison.Ordinal):
                Fail("EmoticonData", row, $"emoticon template \"{path}\" has no EmoticonUI component");
                break;
        }
    }

    /// <summary>
    /// Paths are relative to assets/Resources and are built by the callers without a file
    /// extension.
    /// </summary>
    private void Resource(string table, int row, string what, string path)
    {
        if (!_resources.Has(path))
        {
            Fail(table, row, $"{what} \"{path}\" is not shipped under assets/Resources");
        }
    }

    /// <summary>The file name an icon URL names: its last segment without ".png".</summary>
    public static string IconFile(string url) => url[(url.LastIndexOf('/') + 1)..].Replace(".png", "", StringComparison.Ordinal);

    /// <summary>
    /// Builds each path from the naming rules for pictures, sounds and music and asks the index for
    /// it. Many names come from the first language's text or from the row number, so renaming or
    /// moving a row also changes which files must exist.
    /// </summary>
    private void Resources()
    {
        var cards = DataHolder.Cards()!.cards;
        var units = DataHolder.Units()!.units;
        for (var i = 0; i < cards.Length; i++)
        {
            // A bad unitId is already reported by Tables; the clamp keeps this loop from throwing
            // on it. With 120 units, id 500 looks at unit 119, so the icon result for such a card
            // says nothing about the card itself.
            var unit = units[Math.Clamp(cards[i].unitId, 0, units.Length - 1)];
            Resource("CardData", i, "card icon", ContentFiles.CardIcon(unit.languageItem[0].Name));
        }
        // Collects the effects that units ignore and skills apply, so each effect icon is checked
        // once however many rows use it.
        var effects = new HashSet<EffectType>();
        for (var i = 0; i < units.Length; i++)
        {
            var name = units[i].languageItem[0].Name;
            foreach (var (state, frames) in ContentFiles.UnitStates)
            {
                // Every state needs all its frames, numbered from 0 to frames - 1, and each
                // missing frame is a problem of its own.
                for (var f = 0; f < frames; f++)
                {
                    Resource("UnitData", i, "unit body", ContentFiles.UnitFrame(name, state, f));
                }
            }
            effects.UnionWith(units[i].ignoreEffects);
        }
        var skills = DataHolder.Skills()!.skills;
        for (var i = 0; i < skills.Length; i++)
        {
            if (skills[i].iconUrl.Length > 0)
            {
                Resource("SkillData", i, "skill icon", "Icon/Skills/" + IconFile(skills[i].iconUrl));
            }
            effects.Add(skills[i].effectType);
        }
        // Idle is added even if no unit or skill names it. The row in these problems is the
        // effect's enum number, not a skill row.
        foreach (var effect in effects.Append(EffectType.Idle).Distinct().Order())
        {
            Resource("SkillData", (int)effect, "effect icon of " + effect, "Icon/Effects/Icon_" + effect);
        }
        var items = DataHolder.Items()!.items;
        for (var i = 0; i < items.Length; i++)
        {
            Resource("ItemData", i, "item icon", "Icon/Items/" + IconFile(items[i].iconUrl));
            // A sound is optional and checked only when named, while the icon above is required of
            // every item.
            if (items[i].soundName.Length > 0)
            {
                Resource("ItemData", i, "item sound", "Sounds/" + items[i].soundName);
            }
        }
        var chests = DataHolder.Chests()!.chests;
        for (var i = 0; i < chests.Length; i++)
        {
            // A chest needs a closed and an open picture, both derived from one URL: an iconUrl
            // ending in "Wood.png" asks for Icon/Chests/Wood and Icon/Chests/Wood_Open.
            Resource("ChestData", i, "chest icon", "Icon/Chests/" + IconFile(chests[i].iconUrl));
            Resource("ChestData", i, "open chest icon", "Icon/Chests/" + IconFile(chests[i].iconUrl) + "_Open");
        }
        var arenas = DataHolder.Arenas()!.arenas;
        for (var i = 0; i < arenas.Length; i++)
        {
            Resource("ArenaData", i, "arena icon", "Icon/Arenas/" + IconFile(arenas[i].iconUrl));
            // Background and music follow the row number, not a field: arena 3 needs BG/arena3 and
            // Musics/Arena3. A new arena therefore needs both files under its index.
            Resource("ArenaData", i, "battle background", "BG/arena" + i);
            Resource("ArenaData", i, "music", "Musics/Arena" + i);
        }
        var camps = DataHolder.Camps()!.camps;
        for (var i = 0; i < camps.Length; i++)
        {
            Resource("CampData", i, "camp icon", "Icon/Camps/" + IconFile(camps[i].iconUrl));
        }
        var events = DataHolder.GameEvents()!.gameEvents;
        for (var i = 0; i < events.Length; i++)
        {
            if (events[i].backGround.Length > 0)
            {
                Resource("GameEventData", i, "battle background", "BG/" + events[i].backGround);
            }
            if (events[i].music.Length > 0)
            {
                Resource("GameEventData", i, "music", "Musics/" + events[i].music);
            }
        }
        var achivements = DataHolder.Achivements()!.achivements;
        for (var i = 0; i < achivements.Length; i++)
        {
            Resource("AchivementData", i, "achievement icon", "Icon/Achivements/" + IconFile(achivements[i].iconUrl));
        }
        var avatars = DataHolder.GameAvatars()!.gameAvatars;
        for (var i = 0; i < avatars.Length; i++)
        {
            // Uses the same path rule as card icons, so an avatar named after a unit shares that
            // unit's picture.
            Resource("GameAvatarData", i, "avatar icon", ContentFiles.CardIcon(avatars[i].name));
        }
        var emoticons = DataHolder.Emoticons()!.emoticons;
        for (var i = 0; i < emoticons.Length; i++)
        {
            Resource("EmoticonData", i, "emoticon", "Emoticons/" + emoticons[i].languageItem[0].Name);
        }
        for (var i = 0; i < emoticons.Length; i++)
        {
            // The picture is required of every emoticon above, but the template's component only
            // of those a player can get.
            if (emoticons[i].isAvailable)
            {
                EmoticonTemplate(i, "Emoticons/" + emoticons[i].languageItem[0].Name);
            }
        }
        var combos = DataHolder.EmoticonCombos()!.emoticonCombos;
        for (var i = 0; i < combos.Length; i++)
        {
            Resource("EmoticonComboData", i, "emoticon pack", "EmoticonCombos/" + combos[i].languageItem[0].Name);
        }
        var titles = DataHolder.GameTitles()!.gameTitles;
        for (var i = 0; i < titles.Length; i++)
        {
            Resource("GameTitleData", i, "title icon", "Icon/Titles/title_" + i);
        }
        // The row reported here is the position in NationNames, which is a list in code and not a
        // content table.
        for (var i = 0; i < DataHolder.NationNames.Length; i++)
        {
            Resource("NationNames", i, "flag", "Icon/NationalFlags/" + DataHolder.NationNames[i] + "-flag");
        }
        // These lists have no table, but Fail needs a row, so each missing file is reported under
        // row 0 and the path in the message tells them apart.
        foreach (var name in ContentFiles.InterfaceSounds)
        {
            Resource("Sounds", 0, "interface sound", "Sounds/" + name);
        }
        foreach (var track in ContentFiles.BossMusic)
        {
            Resource("Musics", 0, "boss music", "Musics/" + track);
        }
    }

    private void Constants(DataConfiguration constants)
    {
        const string table = "GameEngine_DataConfiguration";
        var events = DataHolder.GameEvents()!.gameEvents.Length;
        for (var i = 0; i < constants.eventConfigurations.Count; i++)
        {
            var entry = constants.eventConfigurations[i];
            Ref(table, i, "eventConfigurations.gameEventId", entry.gameEventId, events, "event");
            var start = KestroApi.ApiUtils.StringToTime(entry.startDate);
            var end = KestroApi.ApiUtils.StringToTime(entry.endDate);
            // A start equal to DateTime.MinValue counts as missing. An end equal to the start
            // fails as well, so an event must last longer than nothing.
            if (start == DateTime.MinValue || end <= start)
            {
                Fail(table, i, "eventConfigurations: needs a start and a later end date");
            }
        }
        // Seasons count from 1, unlike the zero-based ids elsewhere: with 12 trophy rows, 1 to 12
        // are accepted and 0 is not.
        if (constants.seasonId < 1 || constants.seasonId > DataHolder.Trophies()!.trophies.Length)
        {
            _problems.Add(new Problem(table, null, $"seasonId {constants.seasonId} has no trophy row"));
        }
        // This id is zero-based, so with 10 arenas the last accepted value is 9.
        if (constants.unlockCastleId >= DataHolder.Arenas()!.arenas.Length)
        {
            _problems.Add(new Problem(table, null, $"unlockCastleId {constants.unlockCastleId} is past the last arena"));
        }
        // Extra entries are allowed; only a list shorter than the arena table is a problem.
        if (constants.goldVictory.Length < DataHolder.Arenas()!.arenas.Length)
        {
            _problems.Add(new Problem(table, null, "goldVictory needs one entry per arena"));
        }
    }
}
