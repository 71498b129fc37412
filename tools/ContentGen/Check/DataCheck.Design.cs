/*
 * Checks the design tables against each other: which cards, chests and pictures a player can meet,
 * and whether the texts hold up in each enabled language. Design is the entry point for the table
 * checks; it works out the collectable card ids once and hands them to the checks that concern a
 * player's own cards. GrantedChests, Drawable and Promised turn reward and chest tables into sets
 * that Obtainable and PromisedRarities compare with the card table. SceneDialogs is not called by
 * Design and takes its references from its caller. The checks report through Fail or _problems and
 * carry on, so one run can list many problems, and the tables are only read.
 */
using System.Globalization;
using BattleKit.Content.Design;
using BattleKit.Json;

namespace BattleKit.Content.Check;

// Rules about the design itself: what a player can get, what a chest can hold, what sets cards apart, and what
// every screen can show in every language.
internal sealed partial class DataCheck
{
    /// <summary>
    /// Chests the game's own rules hand out beside the tables: the free chest (0), campaign and boss wins (3 to 8),
    /// season ranks (5, 6, 8) and the shop bundles (5, 7, 10, 13).
    /// </summary>
    public static readonly int[] ChestsTheRulesGrant = [0, 3, 4, 5, 6, 7, 8, 10, 13];

    /// <summary>The quest description rows by quest type (229 + type) and the markers each must carry, no more.</summary>
    public static readonly IReadOnlyDictionary<int, string[]> QuestMarkers = new Dictionary<int, string[]>
    {
        [229] = ["@@@", "$$$", "###"], // castle boss: time, castle, difficulty
        [230] = ["@@@"], // dragon: time
        [231] = ["@@@"], // bandit camp: mana
        [232] = ["@@@"], // card upgrades
        [233] = ["@@@"], // chests opened
        [234] = ["@@@"], // item upgrades
        [235] = ["%%%"], // endless: the target wave, start plus goal
        [236] = ["@@@"], // ladder wins
    };

    private void Design(IEnumerable<string>? fontFolders)
    {
        var cards = DataHolder.Cards()!.cards;
        var units = DataHolder.Units()!.units;
        // Holds indices into the card table, not Card objects, so later checks can use an entry
        // both to look up the card and as the row number of a failure. IsCollectable has already
        // proved the unit index of each one, which is why DistinctStats and DistinctPortraits
        // index units without a range test.
        var collectable = Enumerable.Range(0, cards.Length).Where(i => IsCollectable(cards[i], units)).ToList();
        Obtainable(cards, collectable);
        PromisedRarities(cards);
        DistinctStats(cards, units, collectable);
        DistinctPortraits(cards, units, collectable);
        // The paths are built in table order because DistinctPictures uses the position in the
        // list as the row number it reports.
        DistinctPictures("ItemData", DataHolder.Items()!.items.Select(i => "Icon/Items/" + IconFile(i.iconUrl)).ToList());
        DistinctPictures("ChestData", DataHolder.Chests()!.chests.Select(c => "Icon/Chests/" + IconFile(c.iconUrl)).ToList());
        DistinctPictures("EmoticonData", DataHolder.Emoticons()!.emoticons.Select(e => "Emoticons/" + e.languageItem[0].Name).ToList());
        // The player's own units; the enemy peoples' siege engines still share one crew picture.
        var own = collectable.Select(c => cards[c].unitId).ToHashSet();
        // Units outside the player's own get an empty path instead of being filtered out:
        // DistinctPictures skips empty paths, and the remaining positions still match the unit
        // rows. Only the first frame of the first state is compared.
        DistinctPictures("UnitData", units.Select((u, i) => own.Contains(i) ? ContentFiles.UnitFrame(u.languageItem[0].Name, ContentFiles.UnitStates[0].Name, 0) : "").ToList());
        ShownDescriptions(cards, collectable);
        QuestTexts();
        // Null folders mean the default search folders; an empty sequence is passed on as it is.
        Languages(fontFolders ?? FontCoverage.SearchFolders());
    }

    /// <summary>Cards a player keeps (the repair of a loaded save drops the others): the alliance's, towers included, and the free peoples' immortals.</summary>
    private static bool IsCollectable(Card card, Unit[] units)
    {
        // The range test on unitId has to stand before the lookup of the unit's side below, or a
        // card without a valid unit would throw instead of being left out.
        if (!card.isAvailable || card.unitId < 0 || card.unitId >= units.Length || DesignBuilder.BossCards.Contains(card.iD))
        {
            return false;
        }
        var side = units[card.unitId].unitRaceType;
        // A unit of no side counts only when its card is Immortal; a Common card of the same side
        // is rejected, while an Alliance card passes at any rarity.
        return side == UnitRaceType.Alliance || (side == UnitRaceType.None && card.rareType == RareType.Immortal);
    }

    /// <summary>Every reward the tables pay: (type, id).</summary>
    private static IEnumerable<(RewardType Type, int Id)> TableRewards()
    {
        foreach (var a in DataHolder.Achivements()!.achivements)
        {
            // Types and ids are parallel arrays, so the shorter one sets the count: three types
            // with two ids yield two rewards and the third type is ignored.
            for (var r = 0; r < Math.Min(a.rewardTypes.Length, a.rewardIds.Length); r++)
            {
                yield return (a.rewardTypes[r], a.rewardIds[r]);
            }
        }
        foreach (var e in DataHolder.GameEvents()!.gameEvents)
        {
            foreach (var set in new[] { e.rewardWin, e.rewardComplete, e.rewardTopPlayer, e.rewardScore, e.rewardTeamKillBoss })
            {
                // A missing reward set becomes an empty list here, so the body below runs only
                // when the set exists and may read its type.
                foreach (var id in set?.rewardIds ?? [])
                {
                    yield return (set!.rewardType, id);
                }
            }
        }
        foreach (var t in DataHolder.Trophies()!.trophies)
        {
            foreach (var step in t.trophyRewards)
            {
                yield return (step.rewardType, step.itemId);
            }
        }
        foreach (var camp in DataHolder.Camps()!.camps)
        {
            foreach (var id in camp.itemIds)
            {
                // Camps list bare item ids without a reward type, so the type is supplied here to
                // let Obtainable treat them like other item rewards.
                yield return (RewardType.Item, id);
            }
        }
    }

    /// <summary>The chests a player can come to hold: those the rules or a table grant, and those the shop sells.</summary>
    private static HashSet<int> GrantedChests()
    {
        var chests = DataHolder.Chests()!.chests;
        // Rule ids beyond the chest table are dropped, since Obtainable uses the members of this
        // set as indices into that table.
        var granted = new HashSet<int>(ChestsTheRulesGrant.Where(c => c < chests.Length));
        granted.UnionWith(TableRewards().Where(r => r.Type == RewardType.Chest).Select(r => r.Id));
        granted.UnionWith(Enumerable.Range(0, chests.Length).Where(c => chests[c].buyPrice > 0));
        return granted;
    }

    /// <summary>The cards of a rarity and type a chest draws in an arena: the pools of arenas 0 to it (an epic in arena 0 also from arena 1).</summary>
    private static IEnumerable<int> Drawable(Card[] cards, RareType rarity, CardType type, int arena)
    {
        var arenas = DataHolder.Arenas()!.arenas;
        var last = arena == 0 && rarity == RareType.Epic ? 1 : arena;
        // Range takes a count, hence last + 1, capped at the number of arenas: with 10 arenas,
        // arena 3 reads pools 0 to 3 and arena 12 reads 0 to 9. A card listed in several pools
        // comes out several times, which does not matter to the callers: one adds to a set, the
        // other asks only whether there is any.
        return Enumerable.Range(0, Math.Min(last + 1, arenas.Length)).SelectMany(a => arenas[a].cardIds ?? [])
            .Where(id => id >= 0 && id < cards.Length && cards[id].isAvailable && cards[id].rareType == rarity && cards[id].cardType == type);
    }

    /// <summary>
    /// The counts a pack promises by rarity. Commons have no field of their own and are what
    /// remains of the total: 20 cards with 4 rare and 1 epic leave 15 common. The remainder can be
    /// zero or negative, so callers keep only counts above zero.
    /// </summary>
    private static IEnumerable<(RareType Rarity, int Count)> Promised(ArenaPack pack) =>
    [
        (RareType.Common, pack.cardNumber - pack.rareNumber - pack.epicNumber - pack.legendNumber - pack.immortalNumber),
        (RareType.Rare, pack.rareNumber), (RareType.Epic, pack.epicNumber), (RareType.Legend, pack.legendNumber), (RareType.Immortal, pack.immortalNumber),
    ];

    /// <summary>
    /// Collects in one set the ids a player can come by, source by source, then reports the
    /// collectable cards that are not in it. A new way of giving cards must be added to the set
    /// before the final loop, or its cards are reported as unobtainable.
    /// </summary>
    private void Obtainable(Card[] cards, List<int> collectable)
    {
        var chests = DataHolder.Chests()!.chests;
        var items = DataHolder.Items()!.items;
        var got = new HashSet<int>(DesignBuilder.StartingCards) { DesignBuilder.MainBuildingCard };
        var granted = GrantedChests();
        // Chests outside the granted set are reported here and contribute no cards below, so a
        // card found only in such a chest is reported too.
        foreach (var c in Enumerable.Range(0, chests.Length).Where(c => !granted.Contains(c)))
        {
            Fail("ChestData", c, $"\"{chests[c].languageItem[0].Name}\" is granted by nothing: no rule, table reward or shop price gives it");
        }
        foreach (var c in granted)
        {
            foreach (var pack in chests[c].arenaPack ?? [])
            {
                foreach (var (rarity, count) in Promised(pack).Where(p => p.Count > 0))
                {
                    // One promised card of a rarity makes the whole matching pool count as
                    // obtainable; the size of the promise plays no part.
                    got.UnionWith(Drawable(cards, rarity, chests[c].cardType, pack.arenaId));
                }
            }
        }
        var rewards = TableRewards().ToList();
        got.UnionWith(rewards.Where(r => r.Type == RewardType.Card).Select(r => r.Id));
        var grantedItems = rewards.Where(r => r.Type == RewardType.Item).Select(r => r.Id).ToHashSet();
        // An item reward leads to a card only if the item exists, is available and names an output
        // card; a negative outPutCardId means it makes none.
        foreach (var id in grantedItems.Where(i => i >= 0 && i < items.Length && items[i].isAvailable && items[i].outPutCardId >= 0))
        {
            got.Add(items[id].outPutCardId);
        }
        // Runs after the other sources so that a card from any of them brings its secondary
        // building card along. ToList takes a snapshot, because adding to the set while
        // enumerating it would throw. The step is made once: the secondary card's own secondary is
        // not followed.
        foreach (var id in got.ToList().Where(id => id >= 0 && id < cards.Length && cards[id].secondaryBuildingCardId >= 0))
        {
            got.Add(cards[id].secondaryBuildingCardId);
        }
        foreach (var id in collectable.Where(id => !got.Contains(id)))
        {
            Fail("CardData", id, $"\"{cards[id].languageItem[0].Name}\" cannot be obtained: no starting deck, granted chest, piece or reward gives it");
        }
    }

    /// <summary>
    /// Obtainable adds nothing and says nothing when a promised pool is empty, so that case is
    /// reported here. Chests are checked whether or not anything grants them.
    /// </summary>
    private void PromisedRarities(Card[] cards)
    {
        var chests = DataHolder.Chests()!.chests;
        for (var c = 0; c < chests.Length; c++)
        {
            foreach (var pack in chests[c].arenaPack ?? [])
            {
                // Keeps the promises that cannot be met: a pack with 2 legends fails when no
                // available Legend card of the chest's card type is in its pools, and a rarity
                // with count 0 is not asked about.
                foreach (var (rarity, _) in Promised(pack).Where(p => p.Count > 0 && !Drawable(cards, p.Rarity, chests[c].cardType, pack.arenaId).Any()))
                {
                    Fail("ChestData", c, $"arena {pack.arenaId} pack promises {rarity} {chests[c].cardType} cards, but no such card is in the pools of arenas 0 to {pack.arenaId}");
                }
            }
        }
    }

    /// <summary>
    /// Two unit cards a player can own must differ in something that matters in play. Each card is
    /// boiled down to a text key, and equal keys mean equal cards.
    /// </summary>
    private void DistinctStats(Card[] cards, Unit[] units, List<int> collectable)
    {
        var skills = DataHolder.Skills()!.skills;
        string Key(Card card)
        {
            var unit = units[card.unitId];
            // The key leaves out names and pictures, so two cards that differ only in those still
            // collide. A new field that sets cards apart has to be added here, or cards differing
            // only in it are reported as the same.
            var parts = new List<string>
            {
                card.mana.ToString(CultureInfo.InvariantCulture), card.unitNumber.ToString(CultureInfo.InvariantCulture),
                ((int)card.rareType).ToString(CultureInfo.InvariantCulture), ((int)unit.unitMovementType).ToString(CultureInfo.InvariantCulture),
                FieldJson.Serialize(unit.stats), FieldJson.Serialize(unit.levelStats),
            };
            // Skill ids outside the table are passed over. The others are added in the unit's
            // order, so the same skills listed in another order give a different key.
            foreach (var s in unit.skills.Where(s => s >= 0 && s < skills.Length))
            {
                // The skill's content goes in, not its id, so two skill rows with equal values do
                // not make their cards distinct.
                parts.Add(FieldJson.Serialize(skills[s].stats) + FieldJson.Serialize(skills[s].effects) + (int)skills[s].effectType + "/" + (int)skills[s].unitAllianceType);
            }
            return string.Join("|", parts);
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in collectable.Where(i => cards[i].cardType == CardType.Unit))
        {
            // TryAdd keeps the first card of a key, and later ones are reported against it: if
            // cards 4, 9 and 12 are equal, 9 and 12 each fail and name card 4.
            if (!seen.TryAdd(Key(cards[id]), id))
            {
                var other = seen[Key(cards[id])];
                Fail("CardData", id, $"\"{cards[id].languageItem[0].Name}\" has the same stats as card {other} \"{cards[other].languageItem[0].Name}\"");
            }
        }
    }

    /// <summary>
    /// Compares portraits by pixel hash, so copies under different file names are caught. The icon
    /// is found by unit name, so two collectable cards of one unit also collide here, whereas
    /// DistinctPictures accepts rows that share a path.
    /// </summary>
    private void DistinctPortraits(Card[] cards, Unit[] units, List<int> collectable)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in collectable)
        {
            var name = units[cards[id].unitId].languageItem[0].Name;
            // Without a hash there is nothing to compare, so the card is left out of this check
            // and not reported by it.
            if (_resources.PixelHash(ContentFiles.CardIcon(name)) is not { } hash)
            {
                continue;
            }
            if (!seen.TryAdd(hash, id))
            {
                Fail("CardData", id, $"\"{name}\" shows the same portrait as card {seen[hash]} \"{units[cards[seen[hash]].unitId].languageItem[0].Name}\"");
            }
        }
    }

    /// <summary>Each row its own picture: two rows whose pictures look the same means one of them shows a stand-in.</summary>
    private void DistinctPictures(string table, IReadOnlyList<string> paths)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < paths.Count; i++)
        {
            // The order of the tests matters: TryAdd registers the first row of a hash, and only
            // when it refuses is there an earlier row to look up. Rows naming the same path pass,
            // as that is one picture used twice; a failure needs equal pixels under two different
            // paths.
            if (paths[i].Length > 0 && _resources.PixelHash(paths[i]) is { } hash && !seen.TryAdd(hash, i) && paths[seen[hash]] != paths[i])
            {
                Fail(table, i, $"picture \"{paths[i]}\" looks the same as row {seen[hash]}'s \"{paths[seen[hash]]}\"");
            }
        }
    }

    private void ShownDescriptions(Card[] cards, List<int> collectable)
    {
        // The shown test receives both the row and its index, because cards are chosen by index
        // while items are chosen by a field of the row.
        void Described<T>(string table, IReadOnlyList<T> rows, Func<T, LanguageItem[]> texts, Func<T, int, bool> shown)
        {
            for (var i = 0; i < rows.Count; i++)
            {
                if (!shown(rows[i], i))
                {
                    continue;
                }
                var items = texts(rows[i]);
                for (var l = 0; l < items.Length; l++)
                {
                    // Goes through the languages the row holds, not those enabled; Languages
                    // reports rows with too few. An empty English description fails here, though
                    // Languages takes it as nothing to translate.
                    if (string.IsNullOrWhiteSpace(items[l].Description))
                    {
                        Fail(table, i, $"has no description in language {l} ({DataHolder.Language(l)}), though its screen shows one");
                        // One failure a row is enough: the first language without a description is
                        // named and the rest are not looked at.
                        break;
                    }
                }
            }
        }
        Described("CardData", cards, c => c.languageItem, (_, i) => collectable.Contains(i));
        Described("ItemData", DataHolder.Items()!.items, c => c.languageItem, (c, _) => c.isAvailable);
        Described("ChestData", DataHolder.Chests()!.chests, c => c.languageItem, (_, _) => true);
        Described("ArenaData", DataHolder.Arenas()!.arenas, c => c.languageItem, (_, _) => true);
        Described("CampData", DataHolder.Camps()!.camps, c => c.languageItem, (_, _) => true);
        Described("GameEventData", DataHolder.GameEvents()!.gameEvents, c => c.languageItem, (_, _) => true);
        Described("AchivementData", DataHolder.Achivements()!.achivements, c => c.languageItem, (_, _) => true);
        Described("GameTitleData", DataHolder.GameTitles()!.gameTitles, c => c.languageItem, (_, _) => true);
        Described("EmoticonData", DataHolder.Emoticons()!.emoticons, c => c.languageItem, (_, _) => true);
        Described("EmoticonComboData", DataHolder.EmoticonCombos()!.emoticonCombos, c => c.languageItem, (_, _) => true);
    }

    /// <summary>
    /// Compares the markers found in each language's text with those its quest type fills in, so
    /// both a missing marker and an extra one fail.
    /// </summary>
    private void QuestTexts()
    {
        var dialogs = DataHolder.Dialogs()!.dialogs;
        foreach (var (id, markers) in QuestMarkers)
        {
            if (id >= dialogs.Length)
            {
                continue;
            }
            for (var l = 0; l < dialogs[id].languageItem.Length; l++)
            {
                var text = dialogs[id].languageItem[l].Name;
                var held = Translator.Markers.Where(m => text.Contains(m, StringComparison.Ordinal)).ToArray();
                // Both sides are filtered from Translator.Markers and so share its order, which
                // makes SequenceEqual a comparison of sets. A translation may place ### before @@@
                // or repeat a marker and still pass. A marker absent from Translator.Markers drops
                // out of both sides and is not checked.
                if (!held.SequenceEqual(Translator.Markers.Where(markers.Contains)))
                {
                    Fail("DialogData", id, $"quest text in language {l} ({DataHolder.Language(l)}) holds the markers [{string.Join(" ", held)}], its quest type fills [{string.Join(" ", markers)}]");
                }
            }
        }
    }

    /// <summary>A dialog a scene or template shows by id (a label, a button) has its text in every language.</summary>
    private void SceneDialogs(IEnumerable<(string File, int Line, int Id)> references)
    {
        var dialogs = DataHolder.Dialogs()!.dialogs;
        var languages = DataHolder.Languages()!.GetDataCount();
        foreach (var (file, line, id) in references)
        {
            // Tested before the row is read, as the loop below indexes the dialog table with this
            // id.
            if (id >= dialogs.Length)
            {
                _problems.Add(new Problem($"{file} line {line}", null, $"names dialog {id}, past the dialog table (0..{dialogs.Length - 1})"));
                continue;
            }
            for (var l = 0; l < languages; l++)
            {
                // A row with fewer languages than are enabled counts as having no text in the
                // missing ones; the length test comes first so that the lookup stays in range.
                if (l >= dialogs[id].languageItem.Length || string.IsNullOrWhiteSpace(dialogs[id].languageItem[l].Name))
                {
                    _problems.Add(new Problem($"{file} line {line}", null, $"names dialog {id}, which has no text in language {l} ({DataHolder.Language(l)})"));
                    // Each reference gives at most one problem, for the first language that lacks
                    // the text.
                    break;
                }
            }
        }
    }

    /// <summary>Every text in every enabled language, with the markers of its English text, and drawable by the font stack.</summary>
    private void Languages(IEnumerable<string> fontFolders)
    {
        var languages = DataHolder.Languages()!.GetDataCount();
        var (fonts, missing) = FontCoverage.Find(fontFolders);
        // Missing fonts are one problem for the whole run. The checks of translations and markers
        // still go ahead, and only the glyph test is left out.
        if (fonts is null)
        {
            _problems.Add(new Problem("Fonts", null, "the font stack is not installed: " + string.Join(", ", missing) + " (scripts/setup installs fonts-dejavu-core and fonts-wqy-microhei)"));
        }
        // Maps each undrawable code point to the first row that uses it, so a character found in
        // 40 rows gives one failure instead of 40. Being sorted, it reports in code point order.
        var uncovered = new SortedDictionary<int, (string Table, int Row)>();
        void Check<T>(string table, IReadOnlyList<T> rows, Func<T, LanguageItem[]> texts)
        {
            for (var i = 0; i < rows.Count; i++)
            {
                var items = texts(rows[i]);
                // Language 0 is the English text the others are measured against; a row with
                // neither name nor description there has nothing to translate and is skipped.
                if (items.Length == 0 || (string.IsNullOrEmpty(items[0].Name) && string.IsNullOrEmpty(items[0].Description)))
                {
                    continue;
                }
                if (items.Length < languages)
                {
                    Fail(table, i, $"has {items.Length} languages of the {languages} enabled");
                    // The loops below index up to the enabled count, so a short row stops here
                    // with this one failure.
                    continue;
                }
                for (var l = 1; l < languages; l++)
                {
                    foreach (var (english, text, what) in new[] { (items[0].Name, items[l].Name, "name"), (items[0].Description, items[l].Description, "description") })
                    {
                        // Missing text is tested first so that it is reported as missing and not
                        // also as having lost its markers. Where the English is empty, an empty
                        // translation is no failure, but the marker comparison still runs.
                        if (english.Length > 0 && string.IsNullOrWhiteSpace(text))
                        {
                            Fail(table, i, $"{what} is missing in language {l} ({DataHolder.Language(l)})");
                        }
                        else if (Translator.MarkerSignature(english) != Translator.MarkerSignature(text))
                        {
                            Fail(table, i, $"{what} in language {l} ({DataHolder.Language(l)}) does not keep the markers of \"{english}\"");
                        }
                    }
                }
                if (fonts is null)
                {
                    continue;
                }
                // Languages beyond the enabled count are not tested for glyphs.
                foreach (var item in items.Take(languages))
                {
                    // Runes are whole code points: a character such as U+1F600 takes two chars in
                    // a string, and testing those halves singly would look for glyphs that do not
                    // exist.
                    foreach (var rune in (item.Name + item.Description).EnumerateRunes())
                    {
                        if (!fonts.Covers(rune.Value))
                        {
                            uncovered.TryAdd(rune.Value, (table, i));
                        }
                    }
                }
            }
        }
        var dialogs = DataHolder.Dialogs()!.dialogs;
        // The order of these calls decides which table an undrawable character is reported under:
        // one used in both a dialog and a card is reported on the dialog row. A new table with
        // texts needs its own call here.
        Check("DialogData", dialogs, d => d.languageItem);
        Check("HelpData", DataHolder.Helps()!.helps, h => h.languageItem);
        Check("CardData", DataHolder.Cards()!.cards, c => c.languageItem);
        Check("UnitData", DataHolder.Units()!.units, c => c.languageItem);
        Check("SkillData", DataHolder.Skills()!.skills, c => c.languageItem);
        Check("ItemData", DataHolder.Items()!.items, c => c.languageItem);
        Check("ChestData", DataHolder.Chests()!.chests, c => c.languageItem);
        Check("ArenaData", DataHolder.Arenas()!.arenas, c => c.languageItem);
        Check("CampData", DataHolder.Camps()!.camps, c => c.languageItem);
        Check("GameEventData", DataHolder.GameEvents()!.gameEvents, c => c.languageItem);
        Check("AchivementData", DataHolder.Achivements()!.achivements, c => c.languageItem);
        Check("GameTitleData", DataHolder.GameTitles()!.gameTitles, c => c.languageItem);
        Check("TrophyData", DataHolder.Trophies()!.trophies, c => c.languageItem);
        Check("EmoticonData", DataHolder.Emoticons()!.emoticons, c => c.languageItem);
        Check("EmoticonComboData", DataHolder.EmoticonCombos()!.emoticonCombos, c => c.languageItem);
        // Runs after the last table has been read, when the set of undrawable characters is
        // complete; it is empty when the fonts were not found.
        foreach (var (codePoint, (table, row)) in uncovered)
        {
            Fail(table, row, $"uses U+{codePoint:X4}, which no font of the stack ({string.Join(", ", FontCoverage.Stack)}) draws");
        }
    }
}
