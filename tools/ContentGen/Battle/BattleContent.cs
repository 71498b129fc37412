/*
 * Generates the battle's YAML as hand-built text: unit and skill templates, shared effects and the
 * health bar, backgrounds and scenes. Write drives the work: it reads units and skills from
 * DataHolder, has a builder method make each document, and hands path and text to the caller's
 * write delegate. The documents refer to each other by resource path, so the names must match
 * across the builders. Unit templates read the height of the drawn pictures, so those have to
 * exist first. Indentation inside the strings is YAML structure, so a changed space can change a
 * document's meaning.
 */
using System.Globalization;
using System.Text;
using BattleKit.Content.Check;

namespace BattleKit.Content.Fight;

/// <summary>
/// Writes the battle's documents over the unit pictures: a template per unit ("Prefabs/Units/&lt;name&gt;") and per
/// skill ("Prefabs/Skills/&lt;name&gt;"), the shared battle objects, the background names the modes ask for, and
/// the battle scenes.
/// </summary>
internal static class BattleContent
{
    public const string UnitFolder = "Prefabs/Units";
    public const string SkillFolder = "Prefabs/Skills";
    /// <summary>
    /// Serves twice: as the folder under Resources where Write puts the shared objects, and as the
    /// prefix of the resource references in skill and scene documents. Changing it moves both
    /// together.
    /// </summary>
    public const string BattleFolder = "Prefabs/Battle";

    /// <summary>The battle scenes and the mode (and arena) each plays.</summary>
    public static readonly (string Scene, ArenaType Mode, int Arena)[] Scenes =
    [
        .. Enumerable.Range(0, 13).Select(i => ("Arena" + i, ArenaType.Campaign, i)),
        ("Camp", ArenaType.Camp, 0), ("Boss", ArenaType.Boss, 0), ("League", ArenaType.League, 0),
        ("Endless", ArenaType.Endless, 0), ("Trophy", ArenaType.Trophy, 0), ("Event", ArenaType.Event, 0),
        ("Saga", ArenaType.Saga, 0), ("ClanWar", ArenaType.ClanWar, 0), ("Dragon_2", ArenaType.Dragon, 0),
        ("Test", ArenaType.Test, 1),
    ];

    /// <summary>A developer scene: two armies of several kinds already close, fighting from the first seconds.</summary>
    public const string ShowcaseScene = "BattleShowcase";

    // Army cards of the showcase: unit name, side, position.
    private static readonly (string Unit, int Team, float X, float Y)[] ShowcaseArmies =
    [
        ("Human Soldier", 1, -9, -8), ("Human Archer", 1, -9, 2), ("Human Mage", 1, -9, -18), ("Human Healer", 1, -15, -8),
        ("Orc Soldier", 2, 2, -8), ("Orc Archer", 2, 2, 2), ("Orc Shaman", 2, 2, -18), ("Orc Raider", 2, 8, -8),
    ];

    /// <summary>Every background name the battle builds, with the picture it shows.</summary>
    public static IEnumerable<(string Name, string Picture)> Backgrounds()
    {
        // Thirteen arenas, the same count as the Campaign entries in Scenes. Each gives five names
        // on one picture, so Arena2_0 to Arena2_4 all show arena2; with the fourteen names below
        // that makes 79.
        for (var arena = 0; arena < 13; arena++)
        {
            for (var n = 0; n < 5; n++)
            {
                yield return ($"Arena{arena}_{n}", "arena" + arena);
            }
        }
        for (var n = 1; n <= 5; n++)
        {
            yield return ("Arena_Dragon_" + n, "boss");
        }
        for (var n = 0; n < 4; n++)
        {
            yield return ("Arena_Dragon2_" + n, "dragon");
        }
        yield return ("Arena_PVP", "trophy");
        yield return ("Arena_Saga", "saga");
        yield return ("Arena_Desert_0", "league");
        yield return ("Arena_Desert_2", "clanwar");
        yield return ("Arena_Endless", "endless");
    }

    // Animator states of a unit: name, picture state, clip length at speed 1, loop.
    private static readonly (string State, string Picture, float Length, bool Loop)[] BodyStates =
    [
        ("Idle", "Idle", 0.8f, true), ("Run", "Walk", 0.8f, true), ("Win", "Win", 0.8f, true), ("Dead", "Die", 0.9f, false),
        ("Attack", "Attack", 0.9f, false), ("Cast", "Skill", 1.2f, false), ("Skill", "Skill", 0.9f, false),
    ];

    /// <summary>The effect states of layer 1 and the effect icon each shows ("" shows none).</summary>
    public static readonly (string State, string Icon)[] EffectStates =
        [("Eff_Idle", ""), ("Eff_Burn", "Burn"), ("Eff_Heal", "Heal"), ("Eff_Stun", "Stun"), ("Eff_Shock", "Shock")];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// BodyStates; above it, the array would still be null and loading the class would fail.
    /// </summary>
    public static readonly string[] BodyStateNames = [.. BodyStates.Select(s => s.State)];

    /// <summary>
    /// The delegate does the writing, so the code here settles only paths, texts and folders.
    /// </summary>
    public static int Write(string assets, TextWriter log, Action<string, string, TextWriter> write)
    {
        var resources = Path.Combine(assets, "Resources");
        var units = DataHolder.Units()!.units;
        var skills = DataHolder.Skills()!.skills;
        var unitDir = Path.Combine(resources, UnitFolder);
        var skillDir = Path.Combine(resources, SkillFolder);
        var battleDir = Path.Combine(resources, BattleFolder);
        Directory.CreateDirectory(unitDir);
        Directory.CreateDirectory(skillDir);
        Directory.CreateDirectory(battleDir);
        foreach (var unit in units)
        {
            // The first language entry is the unit's key: it names the template here and finds the
            // pictures in UnitTemplate. A unit without one throws, and two units with the same
            // name would share one path.
            var name = unit.languageItem[0].Name;
            write(Path.Combine(unitDir, name + ".yaml"), UnitTemplate(resources, unit), log);
        }
        foreach (var skill in skills)
        {
            write(Path.Combine(skillDir, skill.languageItem[0].Name + ".yaml"), SkillTemplate(skill), log);
        }
        foreach (var (file, text) in SharedObjects())
        {
            write(Path.Combine(battleDir, file + ".yaml"), text, log);
        }
        WriteBackgrounds(resources, log, write);
        foreach (var (scene, mode, arena) in Scenes)
        {
            write(Path.Combine(assets, "Scenes", scene + ".yaml"), SceneDocument(scene, mode, arena), log);
        }
        // Armies returns further items of the objects list, which SceneDocument leaves open at its
        // end. Mode Camp gives plain enemy towers, since spawning ones need Campaign.
        write(Path.Combine(assets, "Scenes", ShowcaseScene + ".yaml"), SceneDocument(ShowcaseScene, ArenaType.Camp, 0) + Armies(), log);
        return 0;
    }

    /// <summary>The background names as templates over the drawn pictures (the art step writes them with the pictures).</summary>
    public static void WriteBackgrounds(string resources, TextWriter log, Action<string, string, TextWriter> write)
    {
        Directory.CreateDirectory(Path.Combine(resources, "BG"));
        foreach (var (name, picture) in Backgrounds())
        {
            // Comes to ceil(130 * 100 / 1080) = 13: a picture 10.8 units tall then stands 140.4
            // units, over the 130 wanted.
            var scale = BackgroundScale;
            // A name is only a thin template over the picture's own, so another name for the same
            // art needs no further picture.
            write(Path.Combine(resources, "BG", name + ".yaml"), $"# The {name} background: the {picture} picture over the whole field.\nname: {name}\ntemplate: BG/{picture}\nscale: [{scale}, {scale}, 1]\n", log);
        }
    }

    /// <summary>
    /// The scale of every background template: tall enough for a 4:3 window showing the whole field width (the
    /// pictures are 100 pixels a unit). A battle may name a picture's own template (the events do), so those carry it too.
    /// </summary>
    public static string BackgroundScale => F(MathF.Ceiling(FieldViewHeight * 100 / BackgroundPixelHeight));

    /// <summary>The field's view at 4:3: 171.7 units wide, so about 129 units tall.</summary>
    private const float FieldViewHeight = 130f;

    /// <summary>Every background picture is 1920 × 1080.</summary>
    private const float BackgroundPixelHeight = 1080f;

    /// <summary>Width and height of a PNG from its header; (0, 0) when the file is missing.</summary>
    public static (int Width, int Height) PictureSize(string file)
    {
        if (!File.Exists(file))
        {
            return (0, 0);
        }
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(file);
        // 24 bytes reach just past the height: 8 of signature, 4 of chunk length, 4 of chunk type,
        // then width at 16 and height at 20, both big-endian. A shorter file gives (0, 0), like a
        // missing one.
        if (stream.Read(header) < 24)
        {
            return (0, 0);
        }
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    /// <summary>
    /// Writes up to three decimals and a dot in any locale; a decimal comma would split a number in
    /// two inside the YAML lists. 0.25 stays 0.25, and 0.0004 becomes 0.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Frames(string unit, string picture)
    {
        // First throws when the picture is not among the unit states, so a new row in BodyStates
        // needs an entry of that name there.
        var count = ContentFiles.UnitStates.First(s => s.Name == picture).Frames;
        return "[" + string.Join(", ", Enumerable.Range(0, count).Select(i => "{ resource: " + ContentFiles.UnitFrame(unit, picture, i) + " }")) + "]";
    }

    /// <summary>
    /// How tall a unit's picture stands on the field, in world units: at 1280 px for the field's 171.7 units a unit
    /// stands about 80 px tall (its figure some 60 px), a tower about 100 and a castle about 150.
    /// </summary>
    public static float BodyHeight(UnitMovementType type) => type switch
    {
        UnitMovementType.MainBuilding => 20,
        UnitMovementType.Bulding => 13.5f,
        _ => 10.5f,
    };

    /// <summary>How wide a unit's shadow lies, as a share of its body's height.</summary>
    private const float ShadowShare = 0.7f;

    /// <summary>
    /// Builds one template text: the root with its controller and physics, then Shadow and Body
    /// side by side, with the named points and the Effect icon under Body. The sizes follow from
    /// the unit's movement type and the height of its picture.
    /// </summary>
    private static string UnitTemplate(string resources, Unit unit)
    {
        var name = unit.languageItem[0].Name;
        var type = unit.unitMovementType;
        // Only the first Idle frame is measured, and the one scale serves all states. A missing
        // picture gives height 0, which is raised to 1 below, so an ordinary unit gets scale 1050
        // instead of a division by zero.
        var (_, pixels) = PictureSize(Path.Combine(resources, ContentFiles.UnitFrame(name, "Idle", 0) + ".png"));
        // At 100 pixels a unit, a 256 px picture of an ordinary unit gets 10.5 * 100 / 256 = 4.1,
        // and 2.56 * 4.1 is close to the 10.5 units wanted.
        var scale = F(MathF.Round(BodyHeight(type) * 100 / Math.Max(pixels, 1), 2));
        // Small enough that two melee units pushed apart still stand within reach (range 1.5, stop at 1.35).
        var radius = type == UnitMovementType.MainBuilding ? 0.65f : 0.6f;
        var sb = new StringBuilder();
        sb.Append("# The battle unit ").Append(name).Append(": its body over the unit pictures, the named points and the animator.\n");
        sb.Append("name: ").Append(name).Append('\n');
        sb.Append("components:\n");
        sb.Append("  - type: UnitController\n    fields:\n");
        sb.Append("      launchSoundNames: [CardFly]\n      deadSoundNames: []\n      winSoundNames: [Victory]\n");
        sb.Append("  - type: Rigidbody2D\n");
        // Only the Spell type sets IsTrigger. Two circles of radius 0.6 touch with their centres
        // 1.2 apart, under the stop distance of 1.35.
        sb.Append("  - type: CircleCollider2D\n    fields: { Radius: ").Append(F(radius)).Append(type == UnitMovementType.Spell ? ", IsTrigger: true" : "").Append(" }\n");
        // The China edition's ground shadow, hidden in every other edition: a unit shows it only once it looks it up.
        var shadow = F(MathF.Round(BodyHeight(type) * ShadowShare * 100 / Art.ShadowArt.Width, 2));
        // For an ordinary unit the shadow's scale is 10.5 * 0.7 * 100 / 96 = 7.66, so 0.96 units
        // of picture spread to about 7.35. Shadow stands beside Body rather than under it, because
        // Body's own scale would multiply it.
        sb.Append("children:\n  - name: Shadow\n    active: false\n    scale: [").Append(shadow).Append(", ").Append(shadow).Append(", 1]\n    components:\n");
        sb.Append("      - type: SpriteRenderer\n        fields: { Sprite: { resource: ").Append(Art.ShadowArt.Picture).Append(" }, SortingOrder: -1 }\n");
        sb.Append("  - name: Body\n    scale: [").Append(scale).Append(", ").Append(scale).Append(", 1]\n    components:\n");
        sb.Append("      - type: SpriteRenderer\n        fields: { Sprite: { resource: ").Append(ContentFiles.UnitFrame(name, "Idle", 0)).Append(" } }\n");
        sb.Append("      - type: Animator\n        fields:\n          States:\n");
        foreach (var (state, picture, length, loop) in BodyStates)
        {
            sb.Append("            - { Name: ").Append(state).Append(", Length: ").Append(F(length)).Append(", Loop: ").Append(loop ? "true" : "false")
                .Append(", Frames: ").Append(Frames(name, picture)).Append(" }\n");
        }
        // The effect states sit on layer 1, apart from the body states, and each holds one alpha
        // key for the Effect child: 0 hides it in Eff_Idle, 1 shows it in the others.
        foreach (var (state, icon) in EffectStates)
        {
            sb.Append("            - { Name: ").Append(state).Append(", Layer: 1, Length: 1, Loop: true, Tracks: [{ Property: Alpha, Path: Effect, Keys: [{ Time: 0, Value: [")
                .Append(icon.Length == 0 ? "0" : "1").Append(", 0, 0] }] }]");
            if (icon.Length > 0)
            {
                sb.Append(", FramesPath: Effect, Frames: [{ resource: Icon/Effects/Icon_").Append(icon).Append(" }]");
            }
            sb.Append(" }\n");
        }
        sb.Append("    children:\n");
        // The picture's height in units before scaling. The points below are children of Body, so
        // its scale applies on top: a 256 px picture has h = 2.56 and Foot_Position at -1.152,
        // which at scale 4.1 is about 4.72 units below Body's origin.
        var h = Math.Max(pixels, 1) / 100f;
        sb.Append("      - { name: Foot_Position, position: [0, ").Append(F(-0.45f * h)).Append(", 0] }\n");
        sb.Append("      - { name: Attack_Position, position: [").Append(F(-0.35f * h)).Append(", ").Append(F(0.08f * h)).Append(", 0] }\n");
        sb.Append("      - { name: Blood_Position, position: [0, ").Append(F(0.6f * h)).Append(", 0] }\n");
        sb.Append("      - { name: Body_Position, position: [0, 0, 0] }\n");
        sb.Append("      - { name: Body_Position, position: [0, ").Append(F(0.2f * h)).Append(", 0] }\n");
        // The name has to stay Effect, because the tracks and FramesPath of the effect states
        // refer to the child by it. The colour starts with alpha 0, so no icon shows before a
        // state raises it.
        sb.Append("      - name: Effect\n        position: [0, ").Append(F(0.1f * h)).Append(", 0]\n        scale: [0.5, 0.5, 1]\n        components:\n");
        sb.Append("          - type: SpriteRenderer\n            fields: { Sprite: { resource: Icon/Effects/Icon_Idle }, Color: \"#FFFFFF00\", SortingOrder: 1 }\n");
        return sb.ToString();
    }

    private static string SkillTemplate(Skill skill)
    {
        var name = skill.languageItem[0].Name;
        // The pattern takes both alliance values together, so this reads as Ranger and (Enemy or
        // Alliance); a Ranger skill with another alliance gets the landing effect only.
        var ranged = skill.skillAttackType == SkillAttackType.Ranger && skill.unitAllianceType is UnitAllianceType.Enemy or UnitAllianceType.Alliance;
        var heal = skill.unitAllianceType == UnitAllianceType.Alliance;
        var area = skill.skilDamageType != SkillDamageType.Single;
        var sb = new StringBuilder();
        sb.Append("# The object of the skill ").Append(name).Append(ranged ? ": a projectile flying to its target.\n" : ": the effect shown where it lands.\n");
        sb.Append("name: ").Append(name).Append('\n');
        sb.Append("components:\n  - type: UnitShot\n    fields:\n");
        // Healing wins over area: an area skill for allies shows Heal, not Explosion. The three
        // names must be ones SharedObjects yields.
        sb.Append("      explosionEffect: { resource: ").Append(BattleFolder).Append(heal ? "/Heal" : area ? "/Explosion" : "/Hit").Append(" }\n");
        // Only a projectile gets a miss effect, a speed, a launch sound and a landing rule. Area
        // shots are slower, 15 against 25, and the Cast animation has no ballistic offset.
        if (ranged)
        {
            sb.Append("      endEffect: { resource: ").Append(BattleFolder).Append("/Miss }\n");
            sb.Append("      originalSpeed: ").Append(area ? "15" : "25").Append('\n');
            sb.Append("      ballisticOffset: ").Append(skill.skillAnimation == "Cast" ? "0" : "0.25").Append('\n');
            sb.Append("      attackSoundNames: [").Append(skill.skillAnimation == "Cast" ? "Cast" : "Fire").Append("]\n");
            sb.Append("      onLand: ").Append(area ? "true" : "false").Append('\n');
        }
        // A single-target skill that does not heal puts nothing between the brackets, which gives
        // an empty list.
        sb.Append("      explosionSoundNames: [").Append(heal ? "Heal" : area ? "Thunder" : "").Append("]\n");
        if (ranged)
        {
            // An empty icon path falls back to the burn icon, so the flying child has a picture to
            // show in either case.
            var icon = skill.iconUrl.Length > 0 ? "Icon/Skills/" + DataCheck.IconFile(skill.iconUrl) : "Icon/Effects/Icon_Burn";
            sb.Append("children:\n  - name: Fly\n    scale: [5, 5, 1]\n    components:\n");
            sb.Append("      - type: SpriteRenderer\n        fields: { Sprite: { resource: ").Append(icon).Append(" }, SortingOrder: 2 }\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The first part of each pair becomes the file name under BattleFolder, and other documents
    /// refer to it: SkillTemplate to Hit, Explosion, Heal and Miss, SceneDocument to Crit and
    /// BloodBar. Renaming one means changing its user too.
    /// </summary>
    private static IEnumerable<(string File, string Text)> SharedObjects()
    {
        static string Effect(string name, string icon, float scale, float seconds, string colour) =>
            $"# A short battle effect: the {icon} picture, back to the pool after {F(seconds)} s.\nname: {name}\ncomponents:\n" +
            $"  - type: SpriteRenderer\n    fields: {{ Sprite: {{ resource: Icon/Effects/Icon_{icon} }}, SortingOrder: 3, Color: \"{colour}\" }}\n" +
            $"  - type: AutoDestroy\n    fields: {{ duration: {F(seconds)} }}\nscale: [{F(scale)}, {F(scale)}, 1]\n";
        yield return ("Hit", Effect("Hit", "Burn", 8, 0.4f, "#FFFFFFCC"));
        yield return ("Explosion", Effect("Explosion", "Burn", 16, 0.6f, "#FFFFFFDD"));
        yield return ("Heal", Effect("Heal", "Heal", 10, 0.6f, "#FFFFFFDD"));
        yield return ("Miss", Effect("Miss", "Blind", 8, 0.5f, "#FFFFFFAA"));
        yield return ("Crit", Effect("Crit", "Shock", 12, 0.5f, "#FFFFFFFF"));
        // The reference to fill in the bar's fields points to the id fill further down, so both
        // must change together. The fill's sorting order 5 is above the frame's 4, and both are
        // above the 3 of the effects.
        yield return ("BloodBar",
            "# The health bar over a unit: a frame and a fill the bar scales by the unit's health.\nname: BloodBar\n" +
            "components:\n  - type: UnitBloodBar\n    fields: { progress: { ref: fill } }\nchildren:\n" +
            "  - name: Bar\n    active: false\n    children:\n" +
            "      - name: Back\n        components:\n          - type: SpriteRenderer\n            fields: { Sprite: { resource: Frames/ProgressFrame_Common }, SortingOrder: 4 }\n" +
            "      - name: Fill\n        id: fill\n        components:\n          - type: SpriteRenderer\n            fields: { Sprite: { resource: Frames/ProgressFill_Common }, SortingOrder: 5 }\n");
    }

    private static string Armies()
    {
        var cards = DataHolder.Cards()!.cards;
        var units = DataHolder.Units()!.units;
        var sb = new StringBuilder();
        foreach (var (unit, team, x, y) in ShowcaseArmies)
        {
            // Ids are positions in the data arrays, so the unit is found by name first, then the
            // first card that carries it. FindIndex gives -1 for no match, and that number would
            // go into the document as it is.
            var unitId = Array.FindIndex(units, u => u.languageItem[0].Name == unit);
            var cardId = Array.FindIndex(cards, c => c.unitId == unitId);
            sb.Append($"  - name: {unit} Card\n    position: [{F(x)}, {F(y)}, {F(10 * y)}]\n    components:\n      - type: CardController\n        fields: {{ cardId: {cardId}, teamId: {team} }}\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives one item of the scene's objects list. z is ten times y here, in Armies and in
    /// SpawnerTower, so y = -22 gives z = -220; keep the three alike.
    /// </summary>
    private static string Card(string name, int unitId, int team, float x, float y) =>
        $"  - name: {name}\n    position: [{F(x)}, {F(y)}, {F(10 * y)}]\n    components:\n      - type: CardController\n        fields: {{ unitId: {unitId}, teamId: {team} }}\n";

    /// <summary>The arenas whose enemy towers raise the unit the summoners of their horde name (the undead lands).</summary>
    public static readonly int[] SpawnerArenas = [2, 10];

    /// <summary>Seconds before a tower's first raised unit, between two of them, and how many it raises at most.</summary>
    public const float SpawnerDelay = 10, SpawnerDuration = 6;

    public const int SpawnerMaxUnit = 20, SpawnerNumber = 1;

    /// <summary>The unit a spawning tower raises: the one the design data's summoning skills name.</summary>
    public static int SpawnedUnit() =>
        DataHolder.Skills()!.skills.Where(s => s.spawnUnit && s.unitIds.Length > 0).Select(s => s.unitIds[0]).Distinct().Single();

    // An enemy tower that raises a unit at its gate, the point on the player's side of it.
    private static string SpawnerTower(string name, int unitId, float x, float y, string gate)
    {
        // SpawnedUnit ends in Single, so this throws when the summoning skills name no unit or
        // more than one different unit; only the first id of each skill counts.
        var spawned = SpawnedUnit();
        // The same item as Card gives, fixed to team 2, plus the spawner and its Gate child. The
        // gate text is both the id and the reference, so each tower in a scene needs its own.
        return $"  - name: {name}\n    position: [{F(x)}, {F(y)}, {F(10 * y)}]\n    components:\n      - type: CardController\n        fields: {{ unitId: {unitId}, teamId: 2 }}\n"
            + $"      - type: UnitSpawner\n        fields: {{ unitId: {spawned}, teamId: 2, number: {SpawnerNumber}, duration: {F(SpawnerDuration)}, maxUnit: {SpawnerMaxUnit}, delay: {F(SpawnerDelay)}, spawnPoint: {{ ref: {gate} }} }}\n"
            + $"    children:\n      - name: Gate\n        id: {gate}\n        position: [-6, 0, 0]\n";
    }

    /// <summary>
    /// Mode and arena do more than fill the LevelEditor fields: they also choose the stage groups,
    /// the spawning towers and the event panel. The text ends inside the objects list, so a caller
    /// can append more items.
    /// </summary>
    private static string SceneDocument(string scene, ArenaType mode, int arena)
    {
        var sb = new StringBuilder();
        sb.Append("# The battle scene ").Append(scene).Append(": mode ").Append(mode).Append(", both sides' castles and towers, the deployment limit.\n");
        sb.Append("objects:\n");
        sb.Append("  - name: Main Camera\n    tag: MainCamera\n    components:\n      - type: Camera\n        fields: { BackgroundColor: \"#20303A\" }\n");
        sb.Append("      - type: CameraController\n        fields: { boundX: [-100, 100], boundY: [-70, 70] }\n");
        sb.Append("  - name: PoolingManager\n    components:\n      - type: PoolingManager\n        fields: { isResources: true }\n");
        var groups = StageGroups.For(mode);
        sb.Append("  - name: LevelEditor\n    components:\n      - type: LevelEditor\n        fields: { arenaType: ").Append(mode).Append(", arenaId: ").Append(arena);
        // The fields brace opened above is closed in both branches: at once with no groups, or
        // after the cardGroups list.
        if (groups.Count == 0)
        {
            sb.Append(" }\n");
        }
        else
        {
            // One line per stage: the data check reads the groups back line by line.
            sb.Append(",\n          cardGroups: [\n");
            foreach (var group in groups)
            {
                // YAML allows a trailing comma in a flow list, so the last group needs no special
                // case.
                sb.Append("            { cardIds: [").Append(string.Join(", ", group.Select(id => id.ToString(CultureInfo.InvariantCulture)))).Append("] },\n");
            }
            sb.Append("          ] }\n");
        }
        sb.Append("  - name: BattleManager\n    components:\n      - type: BattleManager\n        fields:\n");
        sb.Append("          unitBloodBarPrefab: { resource: ").Append(BattleFolder).Append("/BloodBar }\n");
        sb.Append("          critEffectPrefab: { resource: ").Append(BattleFolder).Append("/Crit }\n");
        sb.Append("          limitedZone: { ref: limitedZone }\n");
        sb.Append("    children:\n      - name: LimitedZone\n        id: limitedZone\n        position: [-3, -6, 0]\n        scale: [1, 60, 1]\n        components:\n");
        sb.Append("          - type: SpriteRenderer\n            fields: { Sprite: { resource: Frames/ProgressFill_Rare }, Color: \"#FFFFFF66\", SortingOrder: 6 }\n");
        sb.Append(Card("Player Castle", 49, 1, -74, -6));
        sb.Append(Card("Player Tower North", 75, 1, -60, 8));
        sb.Append(Card("Player Tower South", 75, 1, -60, -22));
        // The enemy side mirrors the player's in x, 74 against -74 and 60 against -60, with the
        // same y values and unit ids.
        sb.Append(Card("Enemy Castle", 49, 2, 74, -6));
        // The mode is tested too, because arena numbers repeat across modes and SpawnerArenas
        // means those of Campaign. Both branches put the towers at the same places.
        if (mode == ArenaType.Campaign && SpawnerArenas.Contains(arena))
        {
            sb.Append(SpawnerTower("Enemy Tower North", 75, 60, 8, "gateNorth"));
            sb.Append(SpawnerTower("Enemy Tower South", 75, 60, -22, "gateSouth"));
        }
        else
        {
            sb.Append(Card("Enemy Tower North", 75, 2, 60, 8));
            sb.Append(Card("Enemy Tower South", 75, 2, 60, -22));
        }
        if (mode == ArenaType.Event)
        {
            // The event's boss and damage score over the field.
            sb.Append("  - name: EventBattleUI\n    template: UI/EventBattleUI\n");
        }
        return sb.ToString();
    }
}
