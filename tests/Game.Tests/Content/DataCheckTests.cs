/*
 * Runs the data check against the committed content and against copies broken in one known way,
 * and compares the problems it reports with the expected text. Table faults come from edited
 * documents, while picture, template and scene faults come from temporary asset folders or changed
 * indexes that are passed in beside the packaged document. The expected strings contain row and
 * line numbers, so moving a row or a YAML line means updating them. Tests on a nearly empty asset
 * folder look only for their own messages, because the missing resources raise further problems
 * there.
 */
using BattleKit.Content;
using BattleKit.Content.Check;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Data;
using Xunit;

namespace BattleKit.Tests.Content;

public sealed class DataCheckTests : IDisposable
{
    // Design data belongs to a runtime: each test has its own.
    private readonly Runtime _runtime = DesignData.NewRuntime();

    /// <summary>
    /// Built once from the committed assets and shared by the tests. A test that needs other files
    /// builds an index of its own and leaves this one as it is.
    /// </summary>
    private static readonly ResourceIndex Shipped = ResourceIndex.FromAssets(RepoPaths.Assets);

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void The_committed_content_passes_the_data_check()
    {
        var problems = DataCheck.RunOnAssets(RepoPaths.Assets);

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Each entry holds a name for the failure text, a document with one edit, and the start of the
    /// problem it must raise. The edits lean on the packaged rows: [^1] keeps just the last id of a
    /// list, which leaves a stage or camp with nothing the enemy can deploy. Limits are tested at
    /// the edge: cutting a chest's packs to [..12] leaves one fewer than the 13 arenas, and cutting
    /// the dialogs to 400 rows makes 399 the last index and row 400 the first one missing.
    /// </summary>
    public static TheoryData<string, GameConfigurationHolder, string> BrokenDocuments => new()
    {
        { "a card on a unit that does not exist", PackagedContent.WithRows<Card>("CardData", rows => rows[5].unitId = 9999), "CardData row 5: unitId 9999 is not a unit row" },
        { "a unit with a skill past the skill table", PackagedContent.WithRows<Unit>("UnitData", rows => rows[3].skills = [.. rows[3].skills, 5000]), "UnitData row 3: skills 5000 is not a skill row" },
        { "a stage enemy past the card table", PackagedContent.WithRows<Arena>("ArenaData", rows => rows[2].arenaLevels[4].cardIds = [-1]), "ArenaData row 2: arenaLevels[4].cardIds -1" },
        { "an event reward that names a missing item", PackagedContent.WithRows<GameEvent>("GameEventData", rows => rows[1].rewardWin.rewardIds[0] = 400), "GameEventData row 1: rewardWin.rewardIds[0] 400 is not a item row" },
        { "an event without cards of its own", PackagedContent.WithRows<GameEvent>("GameEventData", rows => rows[0].units = []), "GameEventData row 0: units holds no card the enemy can deploy" },
        { "a camp fielding only a hero", PackagedContent.WithRows<Camp>("CampData", rows => rows[2].cardIds = [rows[7].cardIds[^1]]), "CampData row 2: cardIds holds no card the enemy can deploy" },
        { "a stage with only its castle boss", PackagedContent.WithRows<Arena>("ArenaData", rows => rows[3].arenaLevels[9].cardIds = [rows[3].arenaLevels[9].cardIds[^1]]), "ArenaData row 3: arenaLevels[9].cardIds holds no card the enemy can deploy" },
        { "a camp unlocking a missing item", PackagedContent.WithRows<Camp>("CampData", rows => rows[0].itemIds = [72]), "CampData row 0: itemIds 72 is not a item row" },
        { "a pack granting a missing avatar", PackagedContent.WithRows<EmoticonCombo>("EmoticonComboData", rows => rows[6].avatarId = 500), "EmoticonComboData row 6: avatarId 500" },
        { "a chest without a pack for every arena", PackagedContent.WithRows<Chest>("ChestData", rows => rows[4].arenaPack = rows[4].arenaPack[..12]), "ChestData row 4: has 12 arena packs for 13 arenas" },
        { "a piece that forges a missing card", PackagedContent.WithRows<Item>("ItemData", rows => rows[26].outPutCardId = 181), "ItemData row 26: outPutCardId 181" },
        { "the main building turned into a unit card", PackagedContent.WithRows<Card>("CardData", rows => rows[152].cardType = CardType.Unit), "CardData row 152: must be the default main building" },
        { "a saga ticket turned into a stone", PackagedContent.WithRows<Item>("ItemData", rows => rows[23].itemType = ItemType.Stone), "ItemData row 23: must be a Key item" },
        { "a dialog the coin check shows, blank in Vietnamese", PackagedContent.WithRows<Dialog>("DialogData", rows => rows[86].languageItem[1].Name = " "), "DialogData row 86: has no text in language 1 (Vietnamese)" },
        { "the dialog table cut short", DialogsCutTo(400), "DialogData row 400: is shown by the game but the table ends at 399" },
        { "an avatar no card unlocks", PackagedContent.WithRows<GameAvatar>("GameAvatarData", rows => rows[2].name = "Nobody"), "GameAvatarData row 2: \"Nobody\" is no unit's name" },
        { "an immortal left out of every card pool", PackagedContent.WithRows<Arena>("ArenaData", rows => rows[10].cardIds = [.. rows[10].cardIds.Where(id => id != 24)]), "CardData row 24: \"Elf Titan\" cannot be obtained" },
        { "a chest nothing grants", PackagedContent.WithRows<Achivement>("AchivementData", rows => rows[13].rewardTypes = [RewardType.Diamond]), "ChestData row 15: \"Clan Chest\" is granted by nothing" },
        { "the tower chest promising a rare tower", PackagedContent.WithRows<Chest>("ChestData", rows => rows[12].arenaPack[3].rareNumber = 1), "ChestData row 12: arena 3 pack promises Rare MainBuilding cards" },
        { "two cards with the same numbers", SameStats(), "CardData row 2: \"Dwarf Soldier\" has the same stats as card 0 \"Human Soldier\"" },
        { "a title without its description", PackagedContent.WithRows<GameTitle>("GameTitleData", rows => rows[5].languageItem[0].Description = ""), "GameTitleData row 5: has no description in language 0 (English)" },
        { "an endless quest that counts with the wrong marker", PackagedContent.WithRows<Dialog>("DialogData", rows => rows[235].languageItem[4].Name = "웨이브 @@@"), "DialogData row 235: quest text in language 4 (Korean) holds the markers [@@@], its quest type fills [%%%]" },
        { "a translation that drops its marker", PackagedContent.WithRows<Dialog>("DialogData", rows => rows[108].languageItem[2].Name = "胜利！"), "DialogData row 108: name in language 2 ( Chinese (Simplified)) does not keep the markers" },
        { "a text in fewer languages than enabled", PackagedContent.WithRows<Item>("ItemData", rows => rows[0].languageItem = rows[0].languageItem[..5]), "ItemData row 0: has 5 languages of the 9 enabled" },
        { "a letter no font of the stack draws", PackagedContent.WithRows<Dialog>("DialogData", rows => rows[86].languageItem[3].Name = "\U00013000"), "DialogData row 86: uses U+13000, which no font of the stack" },
    };

    /// <summary>The dwarf soldier with the human soldier's numbers: the same card twice under two names.</summary>
    private static GameConfigurationHolder SameStats() => PackagedContent.WithRows<Unit>("UnitData", rows =>
    {
        // Both the base and the level numbers are taken over, so the rows differ in no stat. The
        // message is expected on the later row, 2, and names row 0 as the one it repeats.
        rows[2].stats = rows[0].stats;
        rows[2].levelStats = rows[0].levelStats;
    });

    [Fact]
    public void Two_rows_showing_the_same_picture_fail_the_check()
    {
        using var folder = new AssetFolder();
        var cards = Path.Combine(RepoPaths.Assets, "Resources", "Icon", "Cards");
        var copy = Path.Combine(folder.Root, "Resources", "Icon", "Cards");
        Directory.CreateDirectory(copy);
        // The real portraits are copied first, so that the one replaced below is the only repeated
        // picture among the cards.
        foreach (var file in Directory.EnumerateFiles(cards, "*.png"))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        // The loop has already copied a file of this name, so without overwrite the copy would
        // throw. The Elf Archer now has the Human Archer's bytes under its own path, which means
        // the check has to compare contents, not names.
        File.Copy(Path.Combine(cards, "Human Archer.png"), Path.Combine(copy, "Elf Archer.png"), overwrite: true);
        var items = Path.Combine(folder.Root, "Resources", "Icon", "Items");
        Directory.CreateDirectory(items);
        File.Copy(Path.Combine(RepoPaths.Assets, "Resources", "Icon", "Items", "iron_sword.png"), Path.Combine(items, "iron_sword.png"));
        // The same source file is stored under a second name, giving item rows 0 and 1 identical
        // pictures.
        File.Copy(Path.Combine(RepoPaths.Assets, "Resources", "Icon", "Items", "iron_sword.png"), Path.Combine(items, "oak_shield.png"));

        var problems = DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), ResourceIndex.FromAssets(folder.Root)).Select(p => p.ToString()).ToList();

        Assert.Contains("CardData row 3: \"Elf Archer\" shows the same portrait as card 1 \"Human Archer\"", problems);
        // Guards against false alarms: no other card may be reported for its portrait, which also
        // proves that the shipped portraits differ from one another.
        Assert.DoesNotContain(problems, p => p.Contains("same portrait", StringComparison.Ordinal) && !p.StartsWith("CardData row 3:", StringComparison.Ordinal));
        Assert.Contains("ItemData row 1: picture \"Icon/Items/oak_shield\" looks the same as row 0's \"Icon/Items/iron_sword\"", problems);
    }

    [Fact]
    public void An_available_emoticon_without_its_template_or_its_component_fails_the_check()
    {
        using var folder = new AssetFolder();
        var shipped = Path.Combine(RepoPaths.Assets, "Resources", "Emoticons");
        foreach (var file in Directory.EnumerateFiles(shipped, "*.yaml"))
        {
            // The shipped templates go into the temporary folder so that two can be spoilt there
            // without touching the committed assets.
            folder.Write("Resources/Emoticons/" + Path.GetFileName(file), File.ReadAllText(file));
        }
        var emoticons = JsonHelper.getJsonArray<Emoticon>(PackagedContent.Document().EmoticonData);
        // A template is found by the emoticon's name in language 0, so deleting the file of that
        // name leaves row 2 without its template.
        File.Delete(Path.Combine(folder.Root, "Resources", "Emoticons", emoticons[2].languageItem[0].Name + ".yaml"));
        // Row 5 keeps a template file, but one whose only component is an Image. The check must
        // therefore read the file's components and not merely see that it exists.
        folder.Resource("Emoticons/" + emoticons[5].languageItem[0].Name, "name: Bare\ncomponents:\n  - type: Image\n");

        var problems = DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), ResourceIndex.FromAssets(folder.Root)).Select(p => p.ToString()).ToList();

        Assert.Contains($"EmoticonData row 2: emoticon template \"Emoticons/{emoticons[2].languageItem[0].Name}\" is not shipped under assets/Resources", problems);
        Assert.Contains($"EmoticonData row 5: emoticon template \"Emoticons/{emoticons[5].languageItem[0].Name}\" has no EmoticonUI component", problems);
        // The untouched emoticons must raise nothing about templates, so the two messages above
        // come from the two edits alone.
        Assert.DoesNotContain(problems, p => p.Contains("emoticon template", StringComparison.Ordinal) && !p.StartsWith("EmoticonData row 2:", StringComparison.Ordinal)
            && !p.StartsWith("EmoticonData row 5:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_naming_a_dialog_without_its_text_fails_the_check()
    {
        using var folder = new AssetFolder();
        folder.Resource("UI/Labels", "name: Labels\ncomponents:\n  - type: DialogLabel\n    fields: { dialogId: 31 }\n  - type: DialogLabel\n    fields: { dialogId: 9000 }\n");
        // Only language 5 of row 31 is emptied, so the expected message has to name Spanish and
        // not just the dialog.
        var document = PackagedContent.WithRows<Dialog>("DialogData", rows => rows[31].languageItem[5].Name = "");

        // The references come from the temporary folder while resources are still looked up in the
        // shipped index, so missing files do not add to the result.
        var problems = DataCheck.Run(document, PackagedContent.Constants(), Shipped, dialogReferences: ResourceIndex.DialogReferences(folder.Root)).Select(p => p.ToString()).ToList();

        Assert.Contains("Resources/UI/Labels.yaml line 4: names dialog 31, which has no text in language 5 (Spanish)", problems);
        Assert.Contains(problems, p => p.StartsWith("Resources/UI/Labels.yaml line 6: names dialog 9000, past the dialog table", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_font_stack_the_check_says_what_to_install()
    {
        // An empty folder is the only font directory handed to the check, so the outcome does not
        // depend on the fonts installed on the machine.
        using var empty = new AssetFolder();

        var problems = DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), Shipped, fonts: [empty.Root]).Select(p => p.ToString()).ToList();

        Assert.Contains("Fonts: the font stack is not installed: DejaVuSans.ttf, wqy-microhei.ttc (scripts/setup installs fonts-dejavu-core and fonts-wqy-microhei)", problems);
    }

    private static GameConfigurationHolder DialogsCutTo(int rows)
    {
        // The dialog table sits in the document as JSON text, so it is parsed, cut and written
        // back as text. The slice keeps rows 0 to rows - 1, and throws if more rows are asked for
        // than the table has.
        var document = PackagedContent.Document();
        var dialogs = JsonHelper.getJsonArray<Dialog>(document.DialogData);
        document.SaveAttribute("DialogData", Json.FieldJson.Serialize(dialogs[..rows]));
        return document;
    }

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_reference_fails_the_check_naming_its_row(string fault, GameConfigurationHolder document, string expected)
    {
        var problems = DataCheck.Run(document, PackagedContent.Constants(), Shipped);

        // Only the start of a message is compared, since some go on after the expected part. Other
        // problems may appear beside it, as one edit can break more than one rule; on failure the
        // whole list is printed.
        Assert.True(problems.Any(p => p.ToString().StartsWith(expected, StringComparison.Ordinal)),
            $"{fault}: expected \"{expected}\", got:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
    }

    [Fact]
    public void The_battle_scenes_carry_a_group_per_dragon_stage_led_by_an_immortal_every_fifth_and_a_saga_group()
    {
        // The groups are read from the scene files, not from the design document, and reach the
        // check through their own argument.
        var groups = DataCheck.SceneGroups(RepoPaths.Assets).ToList();
        var dragon = groups.Where(g => g.Scene == "Scenes/Dragon_2.yaml").ToList();
        Assert.Equal(110, dragon.Count);
        Assert.Single(groups, g => g.Scene == "Scenes/Saga.yaml");
        // The shipped groups must pass first; otherwise the messages asserted further down could
        // come from the scenes themselves and not from the edits.
        Assert.DoesNotContain(DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), Shipped, sceneGroups: groups),
            p => p.Table.StartsWith("Scenes/", StringComparison.Ordinal));

        // A stage past the card table, an empty stage, a boss stage without its Immortal and the saga group gone.
        var titanFirst = dragon[9].CardIds;
        // The numbers are positions in the scene's list of stages, counted from 0, so 9 is the
        // tenth stage. Slicing with [1..] drops its leading card and lets the next one lead. Each
        // "with" makes a copy, so the entries of dragon keep their cards and can still supply the
        // line numbers below. The list is built from the dragon groups alone, which is what leaves
        // the saga group out.
        List<SceneGroup> broken =
        [
            .. dragon.Select((g, i) => i switch
            {
                3 => g with { CardIds = [.. g.CardIds, 9999] },
                7 => g with { CardIds = [] },
                9 => g with { CardIds = titanFirst[1..] },
                _ => g,
            }),
        ];
        var problems = DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), Shipped, sceneGroups: broken).Select(p => p.ToString()).ToList();

        // The row in a scene message is the group's Line value, not its position in the list. The
        // upper bound is taken from the loaded card table, so adding cards does not break this
        // text.
        Assert.Contains($"Scenes/Dragon_2.yaml row {dragon[3].Line}: cardIds 9999 is not a card row (0..{DataHolder.Cards()!.cards.Length - 1})", problems);
        Assert.Contains($"Scenes/Dragon_2.yaml row {dragon[7].Line}: cardIds holds no card the enemy can deploy", problems);
        Assert.Contains($"Scenes/Dragon_2.yaml row {dragon[9].Line}: stage 9 is a boss stage but its first boss is not an Immortal", problems);
        // With no group left there is no line to point at, so this message names the scene alone.
        Assert.Contains("Scenes/Saga.yaml: carries no enemy group", problems);
    }

    [Fact]
    public void A_missing_picture_fails_the_check_naming_the_row_and_the_path()
    {
        // The index takes paths relative to Resources, with forward slashes and no extension:
        // Resources/Icon/Cards/Elf Archer.png becomes "Icon/Cards/Elf Archer". The separator is
        // replaced so that the comparison with the two removed names also works on Windows.
        // Leaving the names out of the index simulates missing files without deleting anything.
        var withoutIcon = new ResourceIndex(Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "Resources"), "*", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Path.Combine(RepoPaths.Assets, "Resources"), f).Replace('\\', '/'), null)!)
            .Where(p => p != "Icon/Cards/Elf Archer" && p != "Icon/Chests/chest_golden_Open"));

        var problems = DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), withoutIcon).Select(p => p.ToString()).ToList();

        Assert.Contains("CardData row 3: card icon \"Icon/Cards/Elf Archer\" is not shipped under assets/Resources", problems);
        Assert.Contains("ChestData row 4: open chest icon \"Icon/Chests/chest_golden_Open\" is not shipped under assets/Resources", problems);
    }

    [Fact]
    public void Constants_that_schedule_a_missing_event_or_season_fail_the_check()
    {
        var constants = PackagedContent.Constants();
        constants.eventConfigurations[2].gameEventId = 7;
        // An end equal to the start is the edge case: the period is empty, and the check asks for
        // an end that is strictly later.
        constants.eventConfigurations[3].endDate = constants.eventConfigurations[3].startDate;
        constants.seasonId = 40;

        var problems = DataCheck.Run(PackagedContent.Document(), constants, Shipped).Select(p => p.ToString()).ToList();

        Assert.Contains(problems, p => p.StartsWith("GameEngine_DataConfiguration row 2: eventConfigurations.gameEventId 7", StringComparison.Ordinal));
        Assert.Contains("GameEngine_DataConfiguration row 3: eventConfigurations: needs a start and a later end date", problems);
        // The season is a single value and not a list entry, so its message carries no row, unlike
        // the two event messages.
        Assert.Contains("GameEngine_DataConfiguration: seasonId 40 has no trophy row", problems);
    }

    [Fact]
    public void A_template_naming_a_resource_that_is_not_shipped_fails_the_check()
    {
        using var folder = new AssetFolder();
        folder.Resource("UI/Broken", "name: Broken\ncomponents:\n  - type: Image\n    fields:\n      sprite: { resource: Icon/Cards/Nobody }\n      template: { ref: panel }\n      icon: { resource: \"Icon/Cards/Elf Archer\" }\n");
        folder.Scene("Home", "objects:\n  - name: Panel\n    template: UI/Missing\n");

        var references = ResourceIndex.TemplateReferences(folder.Root).ToList();
        var problems = DataCheck.Run(PackagedContent.Document(), PackagedContent.Constants(), Shipped, references).Select(p => p.ToString()).ToList();

        Assert.Contains("Resources/UI/Broken.yaml line 5: names the resource \"Icon/Cards/Nobody\", which is not shipped", problems);
        Assert.Contains("Scenes/Home.yaml line 3: names the resource \"UI/Missing\", which is not shipped", problems);
        // The exact count proves that the ref and the quoted path were accepted, and that the
        // packaged document adds no problem of its own.
        Assert.Equal(2, problems.Count);
    }

    [Fact]
    public void The_check_command_exits_non_zero_and_names_the_row()
    {
        var assets = Path.Combine(Path.GetTempPath(), "battlekit-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Data"));
            // Linking the pictures avoids copying the whole folder. On Windows, creating a
            // symbolic link can need extra rights.
            Directory.CreateSymbolicLink(Path.Combine(assets, "Resources"), Path.Combine(RepoPaths.Assets, "Resources"));
            File.Copy(PackagedContent.ConstantsFile, Path.Combine(assets, "Data", ContentFiles.ConstantsFile));
            var broken = PackagedContent.WithRows<Card>("CardData", rows => rows[7].unitId = 9999);
            // The broken document is written under the file name the command looks for, so the
            // fault travels through reading from disk and not just through objects in memory.
            File.WriteAllText(Path.Combine(assets, "Data", ContentFiles.DocumentFile), broken.ToJson());
            var output = new StringWriter();
            var errors = new StringWriter();

            var exit = Generator.Check(assets, output, errors);

            Assert.Equal(1, exit);
            Assert.Contains("data check: CardData row 7: unitId 9999 is not a unit row", errors.ToString());
            // The same command must return 0 on the committed assets, which shows that the 1 above
            // came from the broken card row. The writers are reused, so this call has to come
            // after the error text has been checked.
            Assert.Equal(0, Generator.Check(RepoPaths.Assets, output, errors));
        }
        finally
        {
            // A recursive delete removes the link itself and does not follow it, so the committed
            // Resources folder stays whole.
            Directory.Delete(assets, recursive: true);
        }
    }
}
